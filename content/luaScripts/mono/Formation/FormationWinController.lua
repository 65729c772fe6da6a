-- The formation window: four attributes share the dial's twelve scales; each release prints the starts and counts.

local UIManager = UI.Controller.UIManager

FormationWinController = {
    -- Start and count of attack, defence, hit points and speed.
    layout = { 0, 3, 3, 3, 6, 3, 9, 3 },
}

function FormationWinController.Open()
    UIManager.CreateLuaWin("FormationWin", false, nil)
end

function FormationWinController.Close()
    UIManager.DestroyWin("FormationWin", false, nil)
end

function FormationWinController.OnDragEnd(hud, ...)
    local values = { ... }
    FormationWinController.layout = values
    local text = table.concat(values, " ")
    print("FormationWin: " .. text)
    if Engine.EngineObject.Live(hud) then
        hud.Transform:Find("Values").Owner:Get("TextLabel").Text = text
    end
end
