-- The players the game server knows, and visits to their towns: the town a player last uploaded is fetched from
-- the web server, shown in place of the own one, and "回家" builds the own town again.

FriendsController = {
    playersRequest = 10005,
    playersAnswer = 10006,
    -- As the game server last listed them: { id = …, name = … }.
    players = {},
    -- The player whose town is on screen; nil at home.
    visiting = nil,
    -- Set while a visit is being fetched.
    fetching = false,
}

function FriendsController.Request()
    LoginController.Send(FriendsController.playersRequest, "{}")
end

-- Called by reciveJsonMsg for the players' list.
function FriendsController.OnPlayers(sqno, result, text)
    local answer = Json.Decode(text)
    if result ~= 0 or type(answer) ~= "table" or type(answer.players) ~= "table" then
        print("FriendsController: no players list " .. tostring(result))
        FriendsWinController.ShowStatus("好友列表不可用")
        return
    end
    local players = {}
    for _, p in ipairs(answer.players) do
        local id = type(p) == "table" and p.id or nil
        if type(id) == "number" then id = string.format("%d", id) end
        if type(id) == "string" and id ~= "" then
            players[#players + 1] = { id = id, name = type(p.name) == "string" and p.name ~= "" and p.name or id }
        end
    end
    FriendsController.players = players
    print("FriendsController: " .. #players .. " players")
    -- A WeChat login learns its own name here.
    for _, p in ipairs(players) do
        if p.id == PlayerController.id and PlayerController.name == "" then
            PlayerController.name = p.name
            PlayerController.Changed()
        end
    end
    FriendsWinController.ShowPlayers(FriendsController.Others())
end

-- Everyone listed but the player.
function FriendsController.Others()
    local others = {}
    for _, p in ipairs(FriendsController.players) do
        if p.id ~= PlayerController.id then others[#others + 1] = p end
    end
    return others
end

-- The web server's "map_{id}_{version}.data" names the version of the player's last upload.
function FriendsController.UploadedVersion(text)
    local answer = Json.Decode(text)
    if type(answer) ~= "table" or (answer.code ~= 0 and answer.code ~= "0") or type(answer.data) ~= "table" then return nil end
    local name = answer.data.file_name
    if type(name) ~= "string" then return nil end
    return tonumber(string.match(name, "^map_.+_(%d+)%.data$"))
end

function FriendsController.Visit(player)
    if FriendsController.fetching or LoginController.playerId == nil then return end
    -- A building under edit belongs to the own town: it is dropped before the town goes.
    if BuildController.edit ~= nil then BuildController.Cancel() end
    print("FriendsController: visit " .. player.id .. " " .. player.name)
    FriendsController.fetching = true
    local url = sdk.SDKManager.MapDownloadUrl .. player.id
    Utils.Zentrova_AsyncHttpUpDown:SendHttpGetRequest(url, function(code, text)
        local version = code == 0 and FriendsController.UploadedVersion(text) or nil
        if version == nil then
            FriendsController.StayHome(player, code == 0 and "还没有上传小镇" or "访问失败")
            return
        end
        MapData:DownloadMapData(player.id, version, function(result, name)
            print("FriendsController: DownloadMapData " .. result .. " " .. name)
            if result ~= 0 then
                FriendsController.StayHome(player, "访问失败")
                return
            end
            FriendsController.ShowFriend(player, name)
        end)
    end)
end

function FriendsController.StayHome(player, reason)
    FriendsController.fetching = false
    print("FriendsController: " .. player.name .. " " .. reason)
    FriendsWinController.ShowStatus(player.name .. " " .. reason)
end

function FriendsController.ShowFriend(player, fileName)
    FriendsController.fetching = false
    if not MapData:InitFriend(player.id, fileName) then
        -- The file was there but held no town: the own map data comes back, the own town stays on screen.
        MapData:InitSelf(LoginController.playerId, LoginController.mapVersion)
        FriendsController.StayHome(player, "还没有上传小镇")
        return
    end
    FriendsController.visiting = player
    FriendsWinController.Close()
    FriendsController.Rebuild()
end

function FriendsController.GoHome()
    if FriendsController.visiting == nil then return end
    print("FriendsController: home")
    FriendsController.visiting = nil
    MapData:InitSelf(LoginController.playerId, LoginController.mapVersion)
    FriendsController.Rebuild()
end

-- The town on screen goes and the one the map data now holds is built in its place.
function FriendsController.Rebuild()
    LoginController.townReady = false
    BuildsManager:ClearDataForFriend()
    TilesManager:ClearDataForFriend()
    MainWinController.ShowVisit()
    LoadingWinController.Open(MainWinController.ShowVisit)
    LoginController.ShowMap()
end
