-- The main HUD's behaviour: writes the figures into their labels and binds the buttons.

local function SetText(go, path, text)
    go.Transform:Find(path).Owner:Get("TextLabel").Text = text
end

return {
    Wake = function(go)
        local f = MainWinController.figures
        SetText(go, "TopBar/NameText", f.name)
        SetText(go, "TopBar/LevelText", "等级 " .. f.level)
        SetText(go, "TopBar/Gold/Text", tostring(f.gold))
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
