-- The login window's behaviour: its button starts the game, its field takes the player's name.

return {
    Wake = function(go)
        local button = go.Transform:Find("Panel/StartButton")
        ButtonEventListener.Bind(button.Owner, "onClick", LoginWinController.OnStartClick, 0, "")
        UIEventListener.AddInputOnEndEdit(go.Transform:Find("Panel/NameField").Owner, LoginWinController.OnNameEntered)
    end,
}
