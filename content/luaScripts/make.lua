-- Runs before every other script: tells the client which scripts, data files and windows there are.

___all_unbind_scripts___ = {
    "luaScripts/GameMain.lua",
    "luaScripts/controller/Json.lua",
    "luaScripts/controller/PlayerController.lua",
    "luaScripts/controller/FieldController.lua",
    "luaScripts/controller/LoginController.lua",
    "luaScripts/controller/FriendsController.lua",
    "luaScripts/controller/ShareController.lua",
    "luaScripts/controller/CutsceneController.lua",
    "luaScripts/controller/BuildController.lua",
    "luaScripts/controller/AdController.lua",
}

-- No scene object outside the windows carries a script behaviour yet.
___dynamic_lua_mono_table___ = {}

-- Each name runs as "luaScripts/config/data/" .. name .. ".lua".
___lua_config_path___ = {
    "GameConfig",
    "LockMapInitConfig",
}

-- Window name = { layer, template, controller folder under "luaScripts/mono/", in the game world, full screen }.
-- Without a folder the window's own name is the folder.
___lua_win_table___ = {
    WaitingWin = { 5, "Prefabs/UI/WaitingWin.prefab", nil, "false", "0" },
    GameNoticeWin = { 3, "Prefabs/UI/GameNoticeWin.prefab", "Notice", "false", "1" },
    LoginWin = { 1, "Prefabs/UI/LoginWin.prefab", "Login", "false", "0" },
    LoadingWin = { 3, "Prefabs/UI/LoadingWin.prefab", "Loading", "false", "0" },
    MainWin = { 0, "Prefabs/UI/MainWin.prefab", "Main", "false", "1" },
    ShareWin = { 1, "Prefabs/UI/ShareWin.prefab", nil, "false", "1" },
    BagWin = { 1, "Prefabs/UI/BagWin.prefab", "Bag", "false", "0" },
    FormationWin = { 1, "Prefabs/UI/FormationWin.prefab", "Formation", "false", "0" },
    FriendsWin = { 1, "Prefabs/UI/FriendsWin.prefab", "Friends", "false", "0" },
    BuildMenuWin = { 1, "Prefabs/UI/BuildMenuWin.prefab", "BuildMenu", "false", "0" },
    BuildEditWin = { 3, "Prefabs/UI/BuildEditWin.prefab", "BuildEdit", "false", "0" },
}
