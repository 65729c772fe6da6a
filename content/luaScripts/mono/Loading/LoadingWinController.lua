-- The loading window between the login and the town: its bar fills, then the main HUD takes over.

local UIManager = UI.Controller.UIManager

LoadingWinController = {
    -- Frames the bar takes to fill.
    frames = 90,
    tip = "正在进入小镇",
}

function LoadingWinController.Open()
    UIManager.CreateLuaWin("LoadingWin", false, nil)
end

function LoadingWinController.Done()
    print("LoadingWin: done")
    UIManager.DestroyWin("LoadingWin", false, nil)
    MainWinController.Open()
end
