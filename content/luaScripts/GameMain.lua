-- The entry points the client calls: main once after start-up, luaLoop every frame, reciveJsonMsg per server message.

local UIManager = UI.Controller.UIManager

GameMain = {
    clock = 0,
}

function GameMain.OnGameInitOK(go)
    print("main:GameInitOK")
    -- Sounds are heard from here on; the click shows the effects work.
    UtilTools.PlaySoundEffect("Sounds/audio/normal_button")
end

function main()
    print("main")
    UIManager.RegisterLuaFuncCall("main:GameInitOK", GameMain.OnGameInitOK)
end

function luaLoop(dt)
    GameMain.clock = GameMain.clock + dt
    LoginWinController.Update(dt)
    LoginController.Update(dt)
    ShareController.Loop()
    CutsceneController.Update(dt)
end

function reciveJsonMsg(sqno, id, result, text)
    if id == LoginController.loginAnswer then
        LoginController.OnLoginAnswer(sqno, result, text)
        return
    end
    if id == FriendsController.playersAnswer then
        FriendsController.OnPlayers(sqno, result, text)
        return
    end
    print("reciveJsonMsg " .. tostring(id))
end
