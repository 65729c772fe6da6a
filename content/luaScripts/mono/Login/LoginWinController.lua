-- The login window: opened when the start-up hands over to the login; its button goes on to the town.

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

function LoginWinController.OnShown(go)
    print("LoginWin shown")
end

UIManager.RegisterLuaFuncCall("LoginWin:UICreateCallback", LoginWinController.OnShown)
