-- The town's crop fields: each is planted with a seed that grows on the server clock, its time left counted down
-- over the field; at "Field:Mature" the crop shows ripe, and a tap on a ripe field reaps it, pays the harvest and
-- plants again. A friend's town on a visit shows its fields as they come: the visitor neither plants nor reaps them.

local UIManager = UI.Controller.UIManager
local AssetManager = asset.AssetManager

FieldController = {
    seedId = 1,
    growSeconds = 60,
    harvestCoins = 20,
    -- The crop's pictures in the common atlas, from the seedlings to the ripe crop.
    atlas = "CommonBuildAtlas",
    stages = { "field_0", "field_1", "field_2" },
    timerTemplate = "Prefabs/UI/FieldTimer.prefab",
    -- By building id: { id, view, crop, finish, timerRoot, timer }.
    fields = {},
}

-- A field building registered in the town: it is planted at once; a town built again brings a new view.
function FieldController.Add(id, view)
    -- The own fields keep their entries while a friend's town is on screen; the friend's ids may be the same.
    if MapData:IsFriendMap() then return end
    local seed = view.Transform:Find("normal/seed")
    local crop = seed ~= nil and seed.Owner:Get("Field") or nil
    if crop == nil then
        print("Field: " .. id .. " has no crop")
        return
    end
    crop.BuildId = id
    local field = { id = id, view = view, crop = crop }
    FieldController.fields[id] = field
    FieldController.Plant(field)
    FieldController.LoadTimer(field)
end

function FieldController.Pictures()
    local pictures = {}
    for i, name in ipairs(FieldController.stages) do
        pictures[i] = SpriteAtlasTools:GetSprite(FieldController.atlas, name)
    end
    return pictures
end

function FieldController.Plant(field)
    field.finish = UtilTools.GetServerTime() + FieldController.growSeconds
    field.crop:UpdateData(FieldController.seedId, true, field.finish, FieldController.growSeconds, nil, FieldController.Pictures())
    print("Field: planted " .. field.id .. " ripe at " .. field.finish)
    FieldController.ShowTimer(field)
end

-- The countdown hangs on the field's "timer" anchor; it comes from its own template, loaded once per view.
function FieldController.LoadTimer(field)
    AssetManager:loadPrefabAsync(FieldController.timerTemplate, function(prefab, id, s)
        if FieldController.fields[field.id] ~= field or not field.view.IsAlive then return end
        local anchor = field.view.Transform:Find("timer")
        if prefab == nil or anchor == nil then
            print("Field: no timer for " .. field.id)
            return
        end
        -- A view the pool hands out again keeps the countdown it had.
        local name = "FieldTimer_" .. field.id
        local kept = anchor:Find(name)
        local go = kept ~= nil and kept.Owner or prefab:Instantiate(anchor, false)
        go.Name = name
        field.timerRoot = go
        field.timer = go.Transform:Find("Text").Owner:Get("CooldownUpdate")
        field.timer.isServerTime = true
        field.timer.isNoHour = true
        FieldController.ShowTimer(field)
    end, field.id, "")
end

function FieldController.ShowTimer(field)
    if field.timer == nil then return end
    local growing = field.crop.State ~= FieldState.Ripe
    field.timerRoot:SetActive(growing)
    if growing then field.timer:SetEndTime(field.finish, field.id, "") end
end

-- The seconds left on a field, nil for none.
function FieldController.TimeLeft(id)
    local field = FieldController.fields[id]
    if field == nil then return nil end
    return math.max(field.finish - UtilTools.GetServerTime(), 0)
end

function FieldController.IsRipe(id)
    local field = FieldController.fields[id]
    return field ~= nil and field.crop.IsAlive and field.crop.State == FieldState.Ripe
end

function FieldController.OnMature(go)
    local data = ComponentData.Get(go)
    local field = FieldController.fields[data.Id]
    if field == nil then return end
    print("Field:Mature " .. data.Id)
    if field.timerRoot ~= nil then field.timerRoot:SetActive(false) end
end

-- Harvests a ripe field: the coins, then a new seed; false when the field is not ripe.
function FieldController.Reap(id)
    if MapData:IsFriendMap() then
        print("Field: " .. id .. " is a friend's")
        return false
    end
    if not FieldController.IsRipe(id) then return false end
    local field = FieldController.fields[id]
    field.crop:Reset()
    PlayerController.AddCoins(FieldController.harvestCoins)
    print("Field: reaped " .. id .. " +" .. FieldController.harvestCoins .. ", coins " .. PlayerController.coins)
    FieldController.Plant(field)
    return true
end

-- A press on a ripe field reaps it at once; the finger held on sweeps over further ripe fields in the map's reaping mode,
-- which ends with the release.
function FieldController.OnClickDown(go)
    local id = ComponentData.Get(go).Id
    if not FieldController.Reap(id) then return end
    OperationManager:SetFarmFirstId(id)
    OperationManager:ChangeMouseEditorState(MouseEditorState.Reap)
end

function FieldController.OnReap(go)
    FieldController.Reap(ComponentData.Get(go).Id)
end

UIManager.RegisterLuaFuncCall("Build:ClickDown", FieldController.OnClickDown)
UIManager.RegisterLuaFuncCall("Field:Reap", FieldController.OnReap)
UIManager.RegisterLuaFuncCall("Field:Mature", FieldController.OnMature)
