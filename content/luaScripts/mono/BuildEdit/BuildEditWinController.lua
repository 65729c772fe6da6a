-- The edit bar over the town while a building is placed or moved: "放置" is live only while the map says the
-- building fits, "旋转" only where its kind turns, "取消" always.

local UIManager = UI.Controller.UIManager

BuildEditWinController = {
    win = nil,
}

function BuildEditWinController.Open()
    UIManager.CreateLuaWin("BuildEditWin", false, nil)
end

function BuildEditWinController.Close()
    BuildEditWinController.win = nil
    UIManager.DestroyWin("BuildEditWin", false, nil)
end

function BuildEditWinController.Bind(go)
    BuildEditWinController.win = go
    local function Button(name, action)
        ButtonEventListener.Bind(go.Transform:Find("Bar/" .. name).Owner, "onClick", action, 0, name)
    end
    Button("Put", BuildEditWinController.OnPut)
    Button("Rotate", BuildEditWinController.OnRotate)
    Button("Cancel", BuildEditWinController.OnCancel)
    BuildEditWinController.ShowState()
end

local function Live(button, live)
    if live then UtilTools.RevertGray(button, true) else UtilTools.SetGray(button, true) end
end

function BuildEditWinController.ShowState()
    local win = BuildEditWinController.win
    if win == nil or not Engine.SceneObject.Live(win) then return end
    local edit = BuildController.edit
    Live(win.Transform:Find("Bar/Put").Owner, BuildController.canPut and edit ~= nil and not edit.putting)
    Live(win.Transform:Find("Bar/Rotate").Owner, BuildController.CanRotate())
end

function BuildEditWinController.OnPut(go, iParam, sParam)
    if not BuildController.Put() then print("BuildEdit: cannot put here") end
end

function BuildEditWinController.OnRotate(go, iParam, sParam)
    BuildController.Rotate()
end

function BuildEditWinController.OnCancel(go, iParam, sParam)
    BuildController.Cancel()
end

UIManager.RegisterLuaFuncCall("BuildEditWin:UICreateCallback", function(go) print("BuildEditWin shown") end)
