-- The login window's behaviour: its button starts the game.

return {
    Wake = function(go)
        local button = go.Transform:Find("Panel/StartButton")
        ButtonEventListener.Bind(button.Owner, "onClick", LoginWinController.OnStartClick, 0, "")
    end,
}
