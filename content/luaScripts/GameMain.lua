-- The entry points the client calls: main once after start-up, luaLoop every frame, reciveJsonMsg per server message.

local UIManager = UI.Controller.UIManager

GameMain = {
    clock = 0,
}

function GameMain.OnGameInitOK(go)
    print("main:GameInitOK")
end

function main()
    print("main")
    UIManager.RegisterLuaFuncCall("main:GameInitOK", GameMain.OnGameInitOK)
end

function luaLoop(dt)
    GameMain.clock = GameMain.clock + dt
end

function reciveJsonMsg(sqno, id, result, text)
    if id == LoginController.loginAnswer then
        LoginController.OnLoginAnswer(sqno, result, text)
        return
    end
    print("reciveJsonMsg " .. tostring(id))
end
