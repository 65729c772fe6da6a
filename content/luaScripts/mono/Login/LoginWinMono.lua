-- The login window's behaviour: its buttons log in, its field takes the account, a press anywhere stops the count.

return {
    Wake = function(go)
        LoginWinController.Bind(go)
        local button = go.Transform:Find("Panel/StartButton")
        ButtonEventListener.Bind(button.Owner, "onClick", LoginWinController.OnStartClick, 0, "")
        ButtonEventListener.Bind(go.Transform:Find("Panel/WXButton").Owner, "onClick", LoginWinController.OnWXClick, 0, "")
        UIEventListener.AddInputOnEndEdit(go.Transform:Find("Panel/NameField").Owner, LoginWinController.OnNameEntered)
        UIEventListener.BindVoid(go.Transform:Find("Panel").Owner, "onPress", LoginWinController.OnPress, 0, "")
    end,
}
