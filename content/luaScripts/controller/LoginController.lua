-- The login flow starts here once the waiting window shows: the login window takes the account; then connect to
-- the game server, switch the heartbeat on and send the login; the answer comes back through reciveJsonMsg.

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
    -- The account the login window logs in, or the WeChat code of a WeChat login (the other one nil).
    account = "guest",
    wxCode = nil,
    -- The own map's version as last saved on this device, per player.
    mapVersion = nil,
    -- Sequence number of the last request sent.
    seq = 0,
    -- Seconds a sent login waits for its answer before the window offers its buttons again; nil while none waits.
    answerSeconds = 15,
    answerLeft = nil,
    -- The town is the logged-in player's: it loads once both the base map and the login answer are in.
    playerId = nil,
    -- Set once the town on screen stands with its buildings.
    townReady = false,
    baseLoaded = false,
    mapShown = false,
    mapSaved = false,
}

function LoginController.OnStartLogin(go)
    print("LoginController:StartLogin")
    -- The start-up's status line is done with once the scripts lead.
    UtilTools.SetServerListTip("", false, 0)
    LoginController.AskStorage()
    LoginWinController.Open()
    LoginController.LoadMap()
end

function LoginController.Login(account)
    LoginController.account = account
    LoginController.wxCode = nil
    LoginController.Connect()
end

-- The phone's SDK interface, or nil where there is none (script tests).
function LoginController.Platform()
    local manager = sdk.SDKManager.getInstance()
    return manager ~= nil and manager.CommonSDKInterface or nil
end

-- The phone's WeChat login; its answer comes back as "LoginController:OnWXLoginOK" with the code.
function LoginController.LoginWX()
    print("LoginController: WeChat login")
    local platform = LoginController.Platform()
    if platform == nil then
        LoginWinController.ShowError("微信登录不可用")
        return
    end
    platform:login()
end

function LoginController.OnWXLoginOK(go)
    local answer = Json.Decode(ComponentData.Get(go).Text)
    if type(answer) ~= "table" then answer = {} end
    local code = answer.code
    print("LoginController:OnWXLoginOK " .. tostring(answer.errCode))
    if (answer.errCode ~= nil and answer.errCode ~= 0) or type(code) ~= "string" or code == "" then
        LoginWinController.ShowError("微信登录失败")
        return
    end
    LoginController.account = nil
    LoginController.wxCode = code
    LoginController.Connect()
end

function LoginController.Connect()
    local server = GameConfig.gameServer
    UtilTools.ShowLoading()
    UtilTools.ConnectSocket(server.host, server.port)
end

function LoginController.Send(id, body)
    LoginController.seq = LoginController.seq + 1
    sluaAux.luaProtobuf.getInstance():sendJsonMessage(id, LoginController.seq, body)
end

-- The save of the own map carries the version it was saved with; the next start asks for that one.
function LoginController.MapVersionKey(id)
    return "mapVersion_" .. tostring(id)
end

function LoginController.StoredMapVersion(id)
    return WXPlayerPrefs.GetInt(LoginController.MapVersionKey(id), LoginController.sampleMapVersion)
end

function LoginController.StoreMapVersion(version)
    LoginController.mapVersion = version
    WXPlayerPrefs.SetInt(LoginController.MapVersionKey(LoginController.playerId), version)
    WXPlayerPrefs.Save()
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
    local found = MapData:InitSelf(LoginController.playerId, LoginController.mapVersion)
    if not found then
        -- The file may carry another version than the one kept here (settings lost, a save cut short): its town
        -- is kept, and saved on under a newer version, rather than overwritten by the base map.
        found = MapData:InitSelf(LoginController.playerId, -1)
        if found then
            LoginController.StoreMapVersion(LoginController.mapVersion + 1)
            print("LoginController: own map of another version, saved on as " .. LoginController.mapVersion)
        end
    end
    print("LoginController: own map " .. tostring(found))
    LoginController.ShowMap()
end

-- The town as the map data holds it: the configuration first, then the cells, and the models as they load.
function LoginController.ShowMap()
    TilesManager:Init()
    LockMapInitConfig.Apply()
    TilesManager:InitMap(100, 100)
    TilesManager:CreateTile_FromMapData(0)
    -- The map's own input starts with the camera off; the sample town pans and zooms from the start.
    OperationManager:Init()
    OperationManager:SetCanScaleState(true)
end

-- The map's tap events, logged with their text and number.
LoginController.mapEvents = { "Build:ClickBuild", "Build:ClickCancle", "Tile:ClickEmptyTile", "Tile:EditLockedTile",
    "Role:ClickRole", "Role:ClickTrader", "Role:ClickSeaShip", "Map:StartOperationMap", "Camera:Scale" }

function LoginController.LogMapEvent(name)
    return function(go)
        local data = ComponentData.Get(go)
        print("map: " .. name .. " " .. (data.Text or "") .. " " .. data.Id)
    end
end

for _, name in ipairs(LoginController.mapEvents) do
    UIManager.RegisterLuaFuncCall(name, LoginController.LogMapEvent(name))
end

function LoginController.OnSocketConnectOK(go)
    print("LoginController:SocketConnectOK")
    UtilTools.HideLoading()
    UtilTools.HeartBeastSwitch(true)
    local body
    if LoginController.wxCode ~= nil then
        body = '{"wx_code":' .. Json.String(LoginController.wxCode) .. '}'
    else
        body = '{"account":' .. Json.String(LoginController.account) .. '}'
    end
    LoginController.Send(LoginController.loginRequest, body)
    LoginController.answerLeft = LoginController.answerSeconds
end

function LoginController.Update(dt)
    if LoginController.answerLeft == nil then return end
    LoginController.answerLeft = LoginController.answerLeft - dt
    if LoginController.answerLeft > 0 then return end
    LoginController.answerLeft = nil
    if LoginController.playerId == nil then
        print("LoginController: no login answer")
        LoginWinController.ShowError("登录超时，请重试")
    end
end


function LoginController.OnSocketConnectFailed(go)
    print("LoginController:SocketConnectFailed")
    LoginController.answerLeft = nil
    UtilTools.HideLoading()
    if LoginController.playerId == nil then LoginWinController.ShowError("连接服务器失败") end
end

function LoginController.OnAutoReLogin(go)
    print("LoginController:AutoReLogin")
end

-- Called by reciveJsonMsg for the login's answer.
function LoginController.OnLoginAnswer(sqno, result, text)
    print("LoginController:LoginAnswer " .. result .. " " .. text)
    LoginController.answerLeft = nil
    -- Logged in already: a late or repeated answer changes nothing.
    if LoginController.playerId ~= nil then return end
    local answer = Json.Decode(text)
    if type(answer) ~= "table" then answer = {} end
    if result ~= 0 then
        local reason = type(answer.error) == "string" and answer.error or ("错误 " .. result)
        LoginWinController.ShowError("登录被拒绝：" .. reason)
        return
    end
    local id = answer.player_id
    if type(id) == "number" then id = string.format("%d", id) end
    if type(id) ~= "string" or id == "" then
        LoginWinController.ShowError("登录失败：没有玩家编号")
        return
    end
    LoginController.playerId = id
    LoginController.mapVersion = LoginController.StoredMapVersion(id)
    -- A WeChat player's name comes with the players' list.
    PlayerController.Start(id, LoginController.account or "")
    if LoginController.account == nil then FriendsController.Request() end
    LoginWinController.Close()
    LoadingWinController.Open(MainWinController.Open)
    LoginController.LoadOwnMap()
    LoginController.FetchPicture()
    LoginController.FetchFriendMap()
    if LoginController.playerId ~= nil then ShareController.Start(LoginController.playerId) end
    local jar = UtilTools.GetJARUtilTools()
    if jar ~= nil then jar:startLocalNotification() end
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
    local cell = data.Id
    AssetManager:loadPrefabAsync("Prefabs/Buildings/" .. data.Text .. ".prefab", function(prefab, id, s)
        print("LoadingWin: lock model " .. tostring(id) .. " loaded " .. tostring(prefab ~= nil))
        if prefab ~= nil then LoginController.FillLockPlaceholder(prefab, id, cell) end
        TilesManager:LoadLockCompletForLua(prefab, id)
    end, model, "")
end

-- The cell that asked for a lock model keeps the empty stand-in the map made for it; the model's parts go into it,
-- so that this cell shows its trees and sign as the cells taking copies from the pool do.
function LoginController.FillLockPlaceholder(prefab, model, cell)
    local name = "mod_" .. math.floor(cell / 100) .. "_" .. (cell % 100) .. "_" .. model
    local holder = Engine.SceneObject.Find(name)
    if holder == nil or holder.Transform.ChildCount > 0 then return end
    local copy = prefab:Instantiate(holder.Transform, false)
    while copy.Transform.ChildCount > 0 do
        copy.Transform:GetChild(0):SetParent(holder.Transform, false)
    end
    Engine.EngineObject.Destroy(copy)
end

function LoginController.OnCreatedComplete(go)
    print("LoadingWin:OnCreatedComplete " .. tostring(ComponentData.Get(go).Id))
    LoginController.PlaceBuilds()
end

-- The sample town's building kinds by view template: footprint, the view's offset to the footprint's middle, and
-- whether it works; the base id is the template id.
LoginController.sampleBuilds = {
    [1001] = { w = 2, h = 2, cy = 0.25, working = true },
    [1002] = { w = 1, h = 1, cy = 0 },
    [2001] = { w = 2, h = 2, cy = 0.25, working = true, field = true },
}

-- The edit flow's markers come from the loaded marker template; the pool copies its root.
function LoginController.LoadMarkers()
    AssetManager:loadPrefabAsync("Prefabs/Buildings/movetilecell.prefab", function(prefab, id, s)
        if prefab == nil then
            print("sample town: no marker template")
            return
        end
        ObjectPools:InitObj("MoveTileCells", prefab.Root, nil, true, 0, nil)
    end, 0, "")
end

-- The views the map parked while it loaded become registered buildings at their saved cells.
function LoginController.PlaceBuilds()
    LoginController.LoadMarkers()
    for _, key in ipairs({ "1_1", "2_2" }) do
        if BuildsManager:GetSmoke(key) == nil then BuildsManager:AddSmoke(key, Engine.SceneObject("smoke_" .. key).Transform) end
    end
    for _, id in ipairs(LoginController.SavedBuildIds()) do
        local go = BuildsManager:GetCreatingBuild(id)
        if go ~= nil then
            local x, y = MapData:GetBuildPos(id)
            local model, rotated, prefab = MapData:GetBuildModel(id)
            local kind = LoginController.sampleBuilds[prefab]
            local view = go:Get("BuildMono")
            if kind ~= nil and view ~= nil then
                view:InitDataByLua(id, prefab, BuildType.Functional, 1, kind.field == true, false, SubgradeType.Land, "", 0, kind.cy,
                    kind.w, kind.h, prefab, false, true, true, true)
                local data = BuildsManager:AddBuild(id, x, y, view)
                view:SetPosRotate(x, y, rotated)
                -- The houses are at work: their chimneys smoke; a field at work is a planted one.
                if data ~= nil and kind.working then data:ChangeState(BuildState.Working) end
                if data ~= nil and kind.field then FieldController.Add(id, view) end
            end
        end
    end
    print("sample town: " .. BuildsManager:PackageAllBuilds())
    -- The loading window waits for this.
    LoginController.townReady = true
    -- Saved once the town stands; the map data uploads the save on a later frame.
    if not LoginController.mapSaved and not MapData:IsFriendMap() then
        LoginController.mapSaved = true
        MapData:SaveMap(LoginController.mapVersion)
        LoginController.StoreMapVersion(LoginController.mapVersion)
    end
    LoginController.LoadWalkers()
    -- A sparkle over the middle of the town once it stands; it plays once and ends by itself.
    local sparkle = effect.EffectManager:addEffectByPos(System.Numerics.Vector3(0, 1.5, 0), "Effects/sample_sparkle.prefab", false)
    sparkle._loadComplete = function(e)
        print("sample town: sparkle " .. e.EffectGameObj.Name)
    end
end

-- Every building the map data holds, the sample's and those placed since, in id order.
function LoginController.SavedBuildIds()
    local ids = {}
    for i = 0, MapData:GetBuildCount() - 1 do
        local pos, id = MapData:GetBuildInfo_ForLua(i)
        table.insert(ids, id)
    end
    table.sort(ids)
    return ids
end

-- A few townsfolk wander between the buildings, from cells beside the roads; their pool is named by their kind.
LoginController.walkerKind = 1201
LoginController.walkerCells = { { 49, 45 }, { 45, 49 }, { 51, 55 }, { 55, 51 } }

function LoginController.LoadWalkers()
    -- Once: the walkers, the rain and the travellers stay when the town is built again.
    if LoginController.townLively then return end
    LoginController.townLively = true
    local kind = LoginController.walkerKind
    AssetManager:loadPrefabAsync("Prefabs/Roles/" .. kind .. ".prefab", function(prefab, id, s)
        if prefab == nil then
            print("sample town: no walker template")
            return
        end
        ObjectPools:InitObj(tostring(kind), prefab.Root, nil, true, 0, nil)
        for _, cell in ipairs(LoginController.walkerCells) do LoginController.AddWalker(cell[1], cell[2]) end
        BuildController.AddHouseWalkers()
        print("sample town: " .. RolesManager:RoleCount(RoleType.Unknow) .. " walkers")
        LoginController.StartRain()
    end, kind, "")
end

-- One walker from the walkers' pool at the cell; nil while the pool is not there.
function LoginController.AddWalker(x, y)
    local kind = LoginController.walkerKind
    if not ObjectPools:HasPool(tostring(kind)) then return nil end
    local go = ObjectPools:GetObj(tostring(kind))
    go:SetActive(true)
    local role = go:Get("RoleMono")
    local roleId = RolesManager:NextAutoId()
    role:InitData(roleId, kind, 0, x, y, RoleType.Pedestrian, false, 700, 60)
    RolesManager:AddRole(roleId, role)
    return role
end

-- Rain over the town: drops on free cells around the middle of the view, ripples first on the sea; then the evening tint.
LoginController.rainWeather = 1

function LoginController.StartRain()
    WeatherCtrl:Init()
    local folder = "Prefabs/Effects/"
    AssetManager:loadPrefabAsync(folder .. "rain_drop.prefab", function(drop, id, s)
        AssetManager:loadPrefabAsync(folder .. "rain_ripple.prefab", function(ripple, id2, s2)
            AssetManager:loadPrefabAsync(folder .. "rain.prefab", function(rain, id3, s3)
                if drop == nil or ripple == nil or rain == nil then
                    print("sample town: no rain")
                    return
                end
                ObjectPools:InitObj("rain_drop", drop.Root, nil, true, 0, nil)
                ObjectPools:InitObj("rain_ripple", ripple.Root, nil, true, 0, nil)
                WeatherCtrl:InitWeather(LoginController.rainWeather, rain:Instantiate(), System.Numerics.Vector3(0, 0, 0),
                    "rain_ripple", "rain_drop", 20)
                WeatherCtrl:WeatherChange(LoginController.rainWeather)
                UtilTools.SetAllSpriteColor(170, 180, 225, 255)
                print("sample town: rain and evening")
                LoginController.PlaceActors()
            end, 0, "")
        end, 0, "")
    end, 0, "")
end

UIManager.RegisterLuaFuncCall("LoadingWin:OnStartLoadLock", LoginController.OnStartLoadLock)
UIManager.RegisterLuaFuncCall("LoadingWin:OnCreatedComplete", LoginController.OnCreatedComplete)

UIManager.RegisterLuaFuncCall("LoginController:StartLogin", LoginController.OnStartLogin)
UIManager.RegisterLuaFuncCall("LoginController:SocketConnectOK", LoginController.OnSocketConnectOK)
UIManager.RegisterLuaFuncCall("LoginController:OnRequestPermissiontSucess", LoginController.OnPermissionGranted)
UIManager.RegisterLuaFuncCall("LoginController:OnRequestPermissiontFail", LoginController.OnPermissionRefused)
UIManager.RegisterLuaFuncCall("LoginController:SocketConnectFailed", LoginController.OnSocketConnectFailed)
UIManager.RegisterLuaFuncCall("LoginController:AutoReLogin", LoginController.OnAutoReLogin)
UIManager.RegisterLuaFuncCall("LoginController:OnWXLoginOK", LoginController.OnWXLoginOK)

-- The travellers: a deer train resting by the road with three carriages, and the ship back in harbour.
function LoginController.PlaceActor(name, x, y, ready)
    AssetManager:loadPrefabAsync("Prefabs/Actors/" .. name .. ".prefab", function(prefab, id, s)
        if prefab == nil then
            print("sample town: no " .. name)
            return
        end
        local go = prefab:Instantiate()
        local p = TilesManager:GetPosByTile(x, y)
        go.Transform.Position = System.Numerics.Vector3(p.X, p.Y, 0)
        ready(go, TilesManager:GetTileSortingLayer(x, y))
    end, 0, "")
end

function LoginController.PlaceActors()
    LoginController.PlaceActor("deer", 58, 51, function(go, layer)
        local deer = go:Get("Deer")
        deer:SetSortingLayer(layer)
        deer:ChangeCarriageCount(3)
        deer:ChangeState(DeerState.SetoutIdel)
    end)
    LoginController.PlaceActor("seaship", 50, 22, function(go, layer)
        local ship = go:Get("SeaShip")
        ship:SetSortingLayer(layer)
        ship:ChangeState(SeaShipState.Arrival)
        print("sample town: the ship is in")
    end)
end

