-- The waiting indicator: counts the windows that were asked to open and have not shown yet, and shows itself
-- only while there are any.

local UIManager = UI.Controller.UIManager

WaitingWinController = {
    pending = 0,
}

-- The window's own opening is not waited for.
local function OpenedName(go)
    if go == nil then return "" end
    return ComponentData.Get(go).Text or ""
end

function WaitingWinController.Show()
    if not UIManager.IsWinShow("WaitingWin") then return end
    local win = UIManager.GetLuaControler("WaitingWin").winObject
    if win ~= nil then win:SetActive(WaitingWinController.pending > 0) end
end

function WaitingWinController.OnOpenWin(go)
    if OpenedName(go) == "WaitingWin" then return end
    WaitingWinController.pending = WaitingWinController.pending + 1
    WaitingWinController.Show()
end

function WaitingWinController.OnOpenWinComplete(go)
    if OpenedName(go) == "WaitingWin" then return end
    if WaitingWinController.pending > 0 then
        WaitingWinController.pending = WaitingWinController.pending - 1
    end
    WaitingWinController.Show()
end

UIManager.RegisterLuaFuncCall("WaitingWin:OpenWin", WaitingWinController.OnOpenWin)
UIManager.RegisterLuaFuncCall("WaitingWin:OpenWinComplete", WaitingWinController.OnOpenWinComplete)
UIManager.RegisterLuaFuncCall("WaitingWin:UICreateCallback", WaitingWinController.Show)
