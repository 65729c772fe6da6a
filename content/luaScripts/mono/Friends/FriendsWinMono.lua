-- The friends window's behaviour: asks for the players and binds the close button.

return {
    Wake = function(go)
        ButtonEventListener.Bind(go.Transform:Find("Panel/CloseButton").Owner, "onClick", FriendsWinController.Close, 0, "")
        FriendsWinController.Bind(go)
    end,
}
