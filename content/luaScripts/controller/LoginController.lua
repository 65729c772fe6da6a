-- The login flow starts here once the waiting window shows: connect to the game server, switch the heartbeat
-- on and send the login; the server's answer comes back through reciveJsonMsg.

local UIManager = UI.Controller.UIManager
local AssetManager = asset.AssetManager

LoginController = {
    -- The own map's version until the game server tells one.
    sampleMapVersion = 1,
    -- A friend whose map the web server does not hold.
    sampleFriendId = "2",
    samplePicture = "/img/sample.png",
    loginRequest = 10001,
    loginAnswer = 10002,
    -- Sequence number of the last request sent.
    seq = 0,
    -- The town is the logged-in player's: it loads once both the base map and the login answer are in.
    playerId = nil,
    baseLoaded = false,
    mapShown = false,
    mapSaved = false,
}

function LoginController.OnStartLogin(go)
    print("LoginController:StartLogin")
    LoginController.AskStorage()
    LoginWinController.Open()
    LoginController.LoadMap()
    local server = GameConfig.gameServer
    UtilTools.ConnectSocket(server.host, server.port)
end

-- The storage permission; the activity answers with one of the two events below on a later frame.
function LoginController.AskStorage()
    UtilTools.RequestPermission("android.permission.WRITE_EXTERNAL_STORAGE", "The town keeps its pictures on the card.")
end

function LoginController.OnPermissionGranted(go)
    print("LoginController:OnRequestPermissiontSucess")
    print("network type " .. tostring(UtilTools.GetCurrentNetworkType()))
end

function LoginController.OnPermissionRefused(go)
    print("LoginController:OnRequestPermissiontFail")
end

-- The base map must be loaded before the map data reads it; the package stays held for later loads.
function LoginController.LoadMap()
    AssetManager:loadAssetAsync2("Config/map_base.bytes", function(manual, task)
        LoginController.baseLoaded = true
        LoginController.LoadOwnMap()
    end, true)
end

function LoginController.LoadOwnMap()
    if LoginController.mapShown or not LoginController.baseLoaded or LoginController.playerId == nil then return end
    LoginController.mapShown = true
    local found = MapData:InitSelf(LoginController.playerId, LoginController.sampleMapVersion)
    print("LoginController: own map " .. tostring(found))
    LoginController.ShowMap()
end

-- The town as the map data holds it: the configuration first, then the cells, and the models as they load.
function LoginController.ShowMap()
    TilesManager:Init()
    LockMapInitConfig.Apply()
    TilesManager:InitMap(100, 100)
    TilesManager:CreateTile_FromMapData(0)
end

function LoginController.OnSocketConnectOK(go)
    print("LoginController:SocketConnectOK")
    UtilTools.HeartBeastSwitch(true)
    LoginController.seq = LoginController.seq + 1
    sluaAux.luaProtobuf.getInstance():sendJsonMessage(LoginController.loginRequest, LoginController.seq, '{"account":"guest"}')
end

function LoginController.OnSocketConnectFailed(go)
    print("LoginController:SocketConnectFailed")
end

function LoginController.OnAutoReLogin(go)
    print("LoginController:AutoReLogin")
end

-- Called by reciveJsonMsg for the login's answer.
function LoginController.OnLoginAnswer(sqno, result, text)
    print("LoginController:LoginAnswer " .. result .. " " .. text)
    if result ~= 0 then return end
    LoginController.playerId = string.match(text, '"player_id"%s*:%s*"([^"]+)"')
    LoginController.LoadOwnMap()
    LoginController.FetchPicture()
    LoginController.FetchFriendMap()
    if LoginController.playerId ~= nil then ShareController.Start(LoginController.playerId) end
    CutsceneController.Play()
end

-- A friend's map, as a visit fetches it: the callback gets the result code and the file name or the id.
function LoginController.FetchFriendMap()
    MapData:DownloadMapData(LoginController.sampleFriendId, LoginController.sampleMapVersion, function(code, name)
        print("DownloadMapData " .. code .. " " .. name)
    end)
end

-- Once logged in, the sample picture from the web server, as head pictures will be fetched.
function LoginController.FetchPicture()
    Utils.Zentrova_AsyncHttpUpDown:DownloadTexture(GameConfig.webServer .. LoginController.samplePicture, "", function(code, tex)
        print("DownloadTexture " .. code)
    end)
end

-- The lock models are the scripts' to load; each is reported whether it loaded or not, so the town completes.
function LoginController.OnStartLoadLock(go)
    local data = ComponentData.Get(go)
    local model = tonumber(data.Text)
    print("LoadingWin:OnStartLoadLock " .. data.Text .. " " .. tostring(data.Id))
    AssetManager:loadPrefabAsync("Prefabs/Buildings/" .. data.Text .. ".prefab", function(prefab, id, s)
        print("LoadingWin: lock model " .. tostring(id) .. " loaded " .. tostring(prefab ~= nil))
        TilesManager:LoadLockCompletForLua(prefab, id)
    end, model, "")
end

function LoginController.OnCreatedComplete(go)
    print("LoadingWin:OnCreatedComplete " .. tostring(ComponentData.Get(go).Id))
    LoginController.PlaceBuilds()
end

-- The sample town's building kinds by view template: footprint and type; the base id is the template id.
LoginController.sampleBuilds = {
    [1001] = { w = 2, h = 2 },
    [1002] = { w = 1, h = 1 },
}
LoginController.sampleBuildIds = { 1, 2, 3 }

-- The views the map parked while it loaded become registered buildings at their saved cells.
function LoginController.PlaceBuilds()
    local cell = Engine.SceneObject("MoveTileCell")
    ObjectPools:InitObj("MoveTileCells", cell, nil, true, 0, nil)
    for _, key in ipairs({ "1_1", "2_2" }) do
        if BuildsManager:GetSmoke(key) == nil then BuildsManager:AddSmoke(key, Engine.SceneObject("smoke_" .. key).Transform) end
    end
    for _, id in ipairs(LoginController.sampleBuildIds) do
        local go = BuildsManager:GetCreatingBuild(id)
        if go ~= nil then
            local x, y = MapData:GetBuildPos(id)
            local model, rotated, prefab = MapData:GetBuildModel(id)
            local kind = LoginController.sampleBuilds[prefab]
            local view = go:Get("BuildMono")
            if kind ~= nil and view ~= nil then
                view:InitDataByLua(id, prefab, BuildType.Functional, 1, false, false, SubgradeType.Land, "", 0, 0,
                    kind.w, kind.h, prefab, false, true, true, true)
                BuildsManager:AddBuild(id, x, y, view)
                view:SetPosRotate(x, y, rotated)
            end
        end
    end
    print("sample town: " .. BuildsManager:PackageAllBuilds())
    -- Saved once the town stands; the map data uploads the save on a later frame.
    if not LoginController.mapSaved then
        LoginController.mapSaved = true
        MapData:SaveMap(LoginController.sampleMapVersion)
    end
end

UIManager.RegisterLuaFuncCall("LoadingWin:OnStartLoadLock", LoginController.OnStartLoadLock)
UIManager.RegisterLuaFuncCall("LoadingWin:OnCreatedComplete", LoginController.OnCreatedComplete)

UIManager.RegisterLuaFuncCall("LoginController:StartLogin", LoginController.OnStartLogin)
UIManager.RegisterLuaFuncCall("LoginController:SocketConnectOK", LoginController.OnSocketConnectOK)
UIManager.RegisterLuaFuncCall("LoginController:OnRequestPermissiontSucess", LoginController.OnPermissionGranted)
UIManager.RegisterLuaFuncCall("LoginController:OnRequestPermissiontFail", LoginController.OnPermissionRefused)
UIManager.RegisterLuaFuncCall("LoginController:SocketConnectFailed", LoginController.OnSocketConnectFailed)
UIManager.RegisterLuaFuncCall("LoginController:AutoReLogin", LoginController.OnAutoReLogin)
