-- The main HUD's behaviour: writes the player and the figures into their labels and binds the buttons.

local function SetText(go, path, text)
    go.Transform:Find(path).Owner:Get("TextLabel").Text = text
end

return {
    Wake = function(go)
        local f = MainWinController.figures
        SetText(go, "TopBar/LevelText", "等级 " .. f.level)
        MainWinController.Bind(go)
        ButtonEventListener.Bind(go.Transform:Find("HomeButton").Owner, "onClick", MainWinController.OnHome, 0, "Home")
        MainWinController.RollWood(go)
        MainWinController.StartCooldown(go)
        MainWinController.StartNotice(go)
        for i, name in ipairs(MainWinController.buttons) do
            local button = go.Transform:Find("Buttons/" .. name .. "Button")
            ButtonEventListener.Bind(button.Owner, "onClick", MainWinController.OnButton, i, name)
            -- Both feedbacks: larger and brighter while pressed.
            ButtonEventListener.Get(button.Owner).actionType = 3
            if name == MainWinController.heldButton then
                ButtonEventListener.Bind(button.Owner, "longPress2", MainWinController.OnHeld, i, name)
            end
        end
    end,
}
