-- Game-wide settings and the texts that labels take from the scripts.

GameConfig = {
    startGold = 500,
    maxTownLevel = 10,
}

LuaText = {
    townTitle = "我的小镇",
    loginTip = "点击开始游戏",
}
