-- Game-wide settings and the texts that labels take from the scripts.

GameConfig = {
    startGold = 500,
    maxTownLevel = 10,
    -- The game server the login connects to: the local one that play starts.
    gameServer = { host = "127.0.0.1", port = 18090 },
    -- The web server for uploads and pictures: the local one that play starts.
    webServer = "http://127.0.0.1:18080",
    -- Seconds the login window waits for input before it logs the guest in.
    autoLoginSeconds = 3,
}

LuaText = {
    townTitle = "我的小镇",
    loginTip = "点击开始游戏",
}
