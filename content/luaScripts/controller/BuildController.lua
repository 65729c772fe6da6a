-- The town's building edits: the kinds the build menu offers, placing a new building, moving one held down for half
-- a second, and a save with the next map version after every change. One edit at a time; "BuildEditWin" drives it.

local UIManager = UI.Controller.UIManager
local AssetManager = asset.AssetManager

BuildController = {
    kindsFile = "Config/sample_buildings",
    -- The kinds in the file's order, and by base id; read on first use.
    kinds = nil,
    kindById = {},
    -- Seconds a building is held down before it moves.
    holdSeconds = 0.5,
    holdId = 0,
    holdTime = 0,
    holdFrame = -1,
    -- The edit under way: the view, its building id (0 while new), its kind and where it came from.
    edit = nil,
    -- The last placement verdict the map sent.
    canPut = false,
    -- How many cells around the screen's centre a new building looks for room.
    searchRadius = 12,
}

-- The map's scale for the views it shows.
function BuildController.ViewScale()
    return System.Numerics.Vector3(1, 1, 0.1)
end

-- A building line's attributes; comments are dropped first so an example in one is no kind.
function BuildController.ParseKinds(text)
    local kinds = {}
    text = string.gsub(text or "", "<!%-%-.-%-%->", "")
    for attributes in string.gmatch(text, "<building%s+(.-)/?>") do
        local a = {}
        for key, value in string.gmatch(attributes, '([%w_]+)%s*=%s*"([^"]*)"') do a[key] = value end
        local kind = {
            id = tonumber(a.id),
            name = a.name or "",
            picture = a.picture or "",
            w = tonumber(a.width),
            h = tonumber(a.height),
            cy = tonumber(a.cy) or 0,
            cost = tonumber(a.cost),
            rotate = a.rotate == "1",
            house = a.house == "1",
        }
        if kind.id == nil or kind.w == nil or kind.h == nil or kind.cost == nil or kind.w < 1 or kind.h < 1 or kind.cost < 0 then
            print("BuildController: a building without a base id, size or cost is left out: " .. attributes)
        else
            table.insert(kinds, kind)
        end
    end
    return kinds
end

function BuildController.Kinds()
    if BuildController.kinds ~= nil then return BuildController.kinds end
    BuildController.kinds = BuildController.ParseKinds(EngineTools.ResourcesLoadText(BuildController.kindsFile))
    BuildController.kindById = {}
    for _, kind in ipairs(BuildController.kinds) do BuildController.kindById[kind.id] = kind end
    print("BuildController: " .. #BuildController.kinds .. " building kinds")
    return BuildController.kinds
end

function BuildController.Kind(baseId)
    BuildController.Kinds()
    return BuildController.kindById[baseId]
end

-- ---- the map version ----

-- The version the player's last save carries, as the login keeps it; the sample's first until there is one.
function BuildController.MapVersion(playerId)
    playerId = playerId or LoginController.playerId
    if playerId == nil then return LoginController.sampleMapVersion end
    return LoginController.StoredMapVersion(playerId)
end

-- Every change is saved with the next version and sent to the web server at once, so that friends see it; the map
-- data's hourly slot would hold it back otherwise. A failed write keeps the old file and the old version.
function BuildController.Save()
    -- The map data keeps no save of a friend's town; a version stored for it would not match the own file.
    if MapData:IsFriendMap() then
        print("BuildEdit: a friend's town is not saved")
        return false
    end
    local version = BuildController.MapVersion() + 1
    local ok, err = pcall(function() MapData:SaveMap(version) end)
    if not ok then
        print("BuildEdit: the town was not saved: " .. tostring(err))
        return false
    end
    LoginController.StoreMapVersion(version)
    print("BuildEdit: saved version " .. version)
    -- An upload already under way leaves this one to the map data's schedule.
    MapData:UploadMapData()
    return true
end

-- ---- finding room ----

function BuildController.IsFree(x, y, w, h, id)
    for i = 0, h - 1 do
        for j = 0, w - 1 do
            local tile = TilesManager:GetTile(x + j, y + i)
            if tile == nil or tile.Locked or tile.Type == TileType.Sea or not tile:IsFree(id or 0) then return false end
        end
    end
    return true
end

-- The origin of the free footprint whose middle is nearest the middle of the screen, or nil.
function BuildController.FreeCellNearCentre(w, h)
    local camera = UtilTools.GetSceneCamera()
    local centre = System.Numerics.Vector3(0, 0, 0)
    if camera ~= nil then centre = camera:ViewportToWorld(System.Numerics.Vector3(0.5, 0.5, 0)) end
    local cell = TilesManager:GetTileIndexByPos(centre)
    local best, bx, by = nil, nil, nil
    local r = BuildController.searchRadius
    for x = cell.X - r, cell.X + r do
        for y = cell.Y - r, cell.Y + r do
            if BuildController.IsFree(x, y, w, h) then
                local a, b = TilesManager:GetPosByTile(x, y), TilesManager:GetPosByTile(x + w - 1, y + h - 1)
                local dx, dy = (a.X + b.X) / 2 - centre.X, (a.Y + b.Y) / 2 - centre.Y
                local d = dx * dx + dy * dy
                if best == nil or d < best then best, bx, by = d, x, y end
            end
        end
    end
    return bx, by
end

-- A building id no building and no saved record has.
function BuildController.NewId()
    local id = BuildsManager:NextEditId()
    while BuildsManager:GetBuildData(id) ~= nil or MapData:GetBuildModel(id) ~= 0 do id = BuildsManager:NextEditId() end
    return id
end

-- ---- placing a new building ----

-- The kind's views come from the pool the map made for its template; a town without one loads it first.
function BuildController.WithPool(kind, ready)
    local pool = tostring(kind.id)
    if ObjectPools:HasPool(pool) then
        ready(pool)
        return
    end
    AssetManager:loadPrefabAsync("Prefabs/Buildings/" .. pool .. ".prefab", function(prefab, id, s)
        if prefab == nil then
            print("BuildEdit: no view template for " .. pool)
            -- The pending edit never gets a view: end it, or nothing could be built again.
            local edit = BuildController.edit
            if edit ~= nil and edit.pending then BuildController.edit = nil end
            return
        end
        if not ObjectPools:HasPool(pool) then ObjectPools:InitObj(pool, prefab.Root, nil, true, 0, nil) end
        ready(pool)
    end, kind.id, "")
end

-- A view under edit before it is a building: described without InitDataByLua, which would record a model under
-- building id 0, which the map data refuses.
function BuildController.Describe(view, kind)
    local base = view.BaseData
    base.baseId = kind.id
    base.type = BuildType.Functional
    base.uiType = 1
    base.area = SubgradeType.Land
    base.centerPos = System.Numerics.Vector2(0, kind.cy)
    base.canEditor = true
    base.canRotate = kind.rotate
    base.bTotal = true
    base.Width = kind.w
    base.Height = kind.h
    view.Width = kind.w
    view.Height = kind.h
end

function BuildController.StartNew(kind)
    if BuildController.edit ~= nil or MapData:IsFriendMap() then return false end
    if not PlayerController.CanPay(kind.cost) then
        print("BuildEdit: " .. kind.id .. " costs " .. kind.cost .. ", the player has " .. PlayerController.coins)
        return false
    end
    local x, y = BuildController.FreeCellNearCentre(kind.w, kind.h)
    if x == nil then
        print("BuildEdit: no room for " .. kind.id .. " near the middle of the screen")
        return false
    end
    BuildController.edit = { id = 0, kind = kind, baseId = kind.id, rotate = kind.rotate, cost = kind.cost, pending = true }
    BuildController.WithPool(kind, function(pool)
        local edit = BuildController.edit
        if edit == nil or not edit.pending then return end
        edit.pending = false
        local go = ObjectPools:GetObj(pool)
        go:SetActive(true)
        go.Transform.LocalScale = BuildController.ViewScale()
        local view = go:Get("BuildMono")
        BuildController.Describe(view, kind)
        edit.view = view
        BuildController.canPut = false
        BuildsManager:SetNewBuildToEdit(go, x, y)
        OperationManager:ChangeMouseEditorState(MouseEditorState.BuildMove)
        print("BuildEdit: new " .. kind.id .. " at " .. x .. "," .. y)
        BuildEditWinController.Open()
    end)
    return true
end

-- ---- moving a building ----

-- The map says every frame which building the finger rests on; held long enough, that building moves.
function BuildController.OnLongClick(go)
    local id = ComponentData.Get(go).Id
    local frame = Engine.Time.FrameCount
    if id ~= BuildController.holdId or frame > BuildController.holdFrame + 1 then
        BuildController.holdId = id
        BuildController.holdTime = 0
    else
        BuildController.holdTime = BuildController.holdTime + Engine.Time.FrameTime
    end
    BuildController.holdFrame = frame
    if BuildController.holdTime >= BuildController.holdSeconds and BuildController.edit == nil then
        BuildController.holdId = 0
        BuildController.StartMove(id)
    end
end

function BuildController.OnHoldEnds(go)
    BuildController.holdId = 0
end

function BuildController.StartMove(id)
    if BuildController.edit ~= nil or MapData:IsFriendMap() then return false end
    local data = BuildsManager:GetBuildData(id)
    if data == nil or data.Obj == nil then return false end
    local view = data.Obj
    local x, y = MapData:GetBuildPos(id)
    local kind = BuildController.Kind(data.baseData.baseId)
    local rotate = data.baseData.canRotate
    if kind ~= nil then rotate = kind.rotate end
    BuildController.edit = { id = id, view = view, baseId = data.baseData.baseId, rotate = rotate, cost = 0,
        fromX = x, fromY = y, fromRotated = data.Rotation }
    BuildController.canPut = false
    -- The release that ends this hold must not count as a tap.
    BuildController.SetLastLongClick(true)
    BuildsManager:SetEditBuild(view.Owner)
    OperationManager:ChangeMouseEditorState(MouseEditorState.BuildMove)
    print("BuildEdit: move " .. id .. " from " .. x .. "," .. y)
    BuildEditWinController.Open()
    return true
end

-- The map input's flag is a property of its object, which the class table does not reach.
function BuildController.SetLastLongClick(on)
    local holder = Engine.SceneObject.Find("Singleton")
    local input = holder ~= nil and holder:Get("OperationManager") or nil
    if input ~= nil then input.LastLongClick = on end
end

-- ---- the edit window's buttons ----

function BuildController.OnCanPut(go)
    BuildController.canPut = ComponentData.Get(go).Id == 1
    print("BuildEdit: can put " .. (BuildController.canPut and 1 or 0))
    BuildEditWinController.ShowState()
end

function BuildController.CanRotate()
    local edit = BuildController.edit
    return edit ~= nil and edit.view ~= nil and not edit.putting and edit.rotate
end

function BuildController.Rotate()
    if not BuildController.CanRotate() then return end
    BuildsManager:EditBuildRotate()
    print("BuildEdit: rotate " .. BuildController.edit.baseId .. " to " .. (BuildController.edit.view.IsRotated and 1 or 0))
end

function BuildController.Put()
    local edit = BuildController.edit
    if edit == nil or edit.view == nil or edit.putting or not BuildController.canPut then return false end
    local point = edit.view.EditData.point
    edit.x, edit.y, edit.rotated = point.X, point.Y, edit.view.IsRotated
    if edit.id == 0 then
        if not PlayerController.CanPay(edit.cost) then
            print("BuildEdit: " .. edit.baseId .. " costs " .. edit.cost .. ", the player has " .. PlayerController.coins)
            return false
        end
        -- Registered first: the drop below is only for registered buildings.
        local id = BuildController.NewId()
        local kind, view = edit.kind, edit.view
        view:InitDataByLua(id, kind.id, BuildType.Functional, 1, false, false, SubgradeType.Land, "", 0, kind.cy, kind.w, kind.h,
            kind.id, false, true, kind.rotate, true)
        -- The description's footprint is the unturned one; a turned view keeps its turned one.
        if edit.rotated then
            view.Width = kind.h
            view.Height = kind.w
        end
        if BuildsManager:AddBuild(id, edit.x, edit.y, view) == nil then return false end
        edit.id = id
        edit.added = true
    end
    edit.putting = true
    BuildEditWinController.ShowState()
    BuildsManager:PutDownBuild(edit.id, edit.x, edit.y)
    return true
end

-- The drop has landed: the cell and the rotation are the building's now, the cost is taken and the town saved.
function BuildController.OnPutDownComplete(go)
    local edit = BuildController.edit
    local id = ComponentData.Get(go).Id
    print("Build:PutDownComplete " .. id)
    if edit == nil or not edit.putting or edit.id ~= id then return end
    local view = edit.view
    view:SetPosRotate(edit.x, edit.y, edit.rotated)
    MapData:SetBuildPos(id, edit.x, edit.y)
    BuildController.EndEdit()
    local data = BuildsManager:GetBuildData(id)
    if edit.added then
        PlayerController.Pay(edit.cost)
        if edit.kind.house then
            data:ChangeState(BuildState.Working)
            BuildController.AddWalkerBeside(edit.x, edit.y, edit.kind.w, edit.kind.h)
            BuildController.NoteHouseWalker(id)
        end
    end
    print("BuildEdit: put " .. edit.baseId .. " at " .. edit.x .. "," .. edit.y .. " rot " .. (edit.rotated and 1 or 0))
    BuildController.Save()
end

function BuildController.Cancel()
    local edit = BuildController.edit
    if edit == nil or edit.putting then return end
    if edit.view ~= nil then
        BuildsManager:RemoveEditBuild()
        -- Back where it stood, on the map rather than lifted.
        if edit.id ~= 0 then edit.view:SetPosRotate(edit.fromX, edit.fromY, edit.fromRotated) end
    end
    BuildController.EndEdit()
    print("BuildEdit: cancel " .. edit.baseId)
end

function BuildController.EndEdit()
    BuildController.edit = nil
    BuildController.canPut = false
    BuildsManager:ClearEditBuild()
    BuildController.SetLastLongClick(false)
    OperationManager:ChangeMouseEditorState(MouseEditorState.Null)
    BuildEditWinController.Close()
end

-- The houses that brought a walker, kept per player, so a later start brings their walkers again.
function BuildController.HouseWalkersKey(playerId)
    return "house_walkers_" .. tostring(playerId)
end

function BuildController.HouseWalkers()
    local ids = {}
    local text = WXPlayerPrefs.GetString(BuildController.HouseWalkersKey(LoginController.playerId), "")
    for id in string.gmatch(text, "%d+") do table.insert(ids, tonumber(id)) end
    return ids
end

function BuildController.NoteHouseWalker(id)
    local ids = BuildController.HouseWalkers()
    table.insert(ids, id)
    WXPlayerPrefs.SetString(BuildController.HouseWalkersKey(LoginController.playerId), table.concat(ids, ","))
    WXPlayerPrefs.Save()
end

-- Called once the town's own walkers are out: one beside each house placed since, where it stands now.
function BuildController.AddHouseWalkers()
    for _, id in ipairs(BuildController.HouseWalkers()) do
        local data = BuildsManager:GetBuildData(id)
        local kind = data ~= nil and BuildController.Kind(data.baseData.baseId) or nil
        if kind ~= nil and kind.house then
            local x, y = MapData:GetBuildPos(id)
            BuildController.AddWalkerBeside(x, y, kind.w, kind.h)
        end
    end
end

-- A new house brings one walker, on a free cell beside it.
function BuildController.AddWalkerBeside(x, y, w, h)
    for i = -1, h do
        for j = -1, w do
            if i == -1 or j == -1 or i == h or j == w then
                local tile = TilesManager:GetTile(x + j, y + i)
                if tile ~= nil and tile.Type ~= TileType.Sea and tile:CanStand() then
                    if LoginController.AddWalker(x + j, y + i) ~= nil then
                        print("BuildEdit: a walker at " .. (x + j) .. "," .. (y + i))
                    end
                    return
                end
            end
        end
    end
    print("BuildEdit: no cell beside " .. x .. "," .. y .. " for a walker")
end

UIManager.RegisterLuaFuncCall("Build:LongClick", BuildController.OnLongClick)
UIManager.RegisterLuaFuncCall("Build:ClickDown", BuildController.OnHoldEnds)
UIManager.RegisterLuaFuncCall("Build:ClickBuild", BuildController.OnHoldEnds)
UIManager.RegisterLuaFuncCall("Build:ClickCancle", BuildController.OnHoldEnds)
UIManager.RegisterLuaFuncCall("Building:IsCanPutBuild", BuildController.OnCanPut)
UIManager.RegisterLuaFuncCall("Build:PutDownComplete", BuildController.OnPutDownComplete)
