-- The login flow starts here once the waiting window shows.

local UIManager = UI.Controller.UIManager

LoginController = {}

function LoginController.OnStartLogin(go)
    print("LoginController:StartLogin")
end

UIManager.RegisterLuaFuncCall("LoginController:StartLogin", LoginController.OnStartLogin)
