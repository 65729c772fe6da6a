-- The login window: opened when the start-up hands over to the login; its button goes on to the town, its field
-- takes a name.

local UIManager = UI.Controller.UIManager

LoginWinController = {}

function LoginWinController.Open()
    UIManager.CreateLuaWin("LoginWin", false, nil)
end

function LoginWinController.OnStartClick(go, iParam, sParam)
    print("LoginWin: start")
    UIManager.DestroyWin("LoginWin", false, nil)
    LoadingWinController.Open()
end

function LoginWinController.OnNameEntered(text)
    print("LoginWin:Name " .. text)
end

function LoginWinController.OnShown(go)
    print("LoginWin shown")
end

UIManager.RegisterLuaFuncCall("LoginWin:UICreateCallback", LoginWinController.OnShown)
