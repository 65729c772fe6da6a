-- The loading window while a town is built: at the login answer for the own town, and for a visit. Its bar shows how
-- far the map has come; once the town stands it closes and calls what comes next (the main HUD after the login).

local UIManager = UI.Controller.UIManager

LoadingWinController = {
    tip = "正在进入小镇",
    -- Called once the town stands.
    done = nil,
}

function LoadingWinController.Open(done)
    LoadingWinController.done = done
    UIManager.CreateLuaWin("LoadingWin", false, nil)
end

-- 0 to 1 as the map builds its town.
function LoadingWinController.Progress()
    if LoginController.townReady then return 1 end
    return math.min(TilesManager:GetCreateMapProcess(), 0.99)
end

function LoadingWinController.IsDone()
    return LoginController.townReady
end

function LoadingWinController.Done()
    print("LoadingWin: done")
    UIManager.DestroyWin("LoadingWin", false, nil)
    local done = LoadingWinController.done
    LoadingWinController.done = nil
    if done ~= nil then done() end
end
