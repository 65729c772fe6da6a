-- The main HUD: the player's figures along the top, a row of buttons along the bottom and the notice board.

local UIManager = UI.Controller.UIManager

MainWinController = {
    -- Until there is a login, the figures shown are the sample player's.
    figures = { name = "游客", level = 3, gold = 1280, wood = 56 },
    buttons = { "Build", "Shop", "Friend", "Mail", "Task" },
}

function MainWinController.Open()
    UIManager.CreateLuaWin("MainWin", false, nil)
end

function MainWinController.OnButton(go, iParam, sParam)
    print("MainWin: " .. sParam .. " button")
end

function MainWinController.OnShown(go)
    print("MainWin shown")
end

UIManager.RegisterLuaFuncCall("MainWin:UICreateCallback", MainWinController.OnShown)
