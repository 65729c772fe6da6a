-- The entry points the client calls: main once after start-up, luaLoop every frame, reciveJsonMsg per server message.

local UIManager = UI.Controller.UIManager

GameMain = {
    clock = 0,
}

function GameMain.OnGameInitOK(go)
    print("main:GameInitOK")
    -- Sounds are heard from here on; the click shows the effects work.
    Zentrova_SoundEffect.Play("Sounds/audio/normal_button", 1, 1, 0)
end

function main()
    print("main")
    UIManager.RegisterLuaFuncCall("main:GameInitOK", GameMain.OnGameInitOK)
end

function luaLoop(dt)
    GameMain.clock = GameMain.clock + dt
end

function reciveJsonMsg(sqno, id, result, text)
    print("reciveJsonMsg " .. tostring(id))
end
