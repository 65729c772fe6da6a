-- What the town needs before it is built from the map data: the floors' sizes and offsets, the special locked
-- areas with their models, and the blocks whose unlocking is in progress.

LockMapInitConfig = {
    -- model id = { width, height, offset x, offset y } (the offset moves a 2 x 2 floor onto the middle of its cells)
    floors = {
        [7001] = { 2, 2, 0, 0.25 },
    },
    -- origin key (x * 100 + y) = { width, height, model id }
    specials = {
        [5145] = { 3, 2, 8001 },
    },
    -- origin keys of the 2 x 2 blocks being unlocked
    unlocking = { 4654 },
}

function LockMapInitConfig.Apply()
    for model, f in pairs(LockMapInitConfig.floors) do
        TilesManager:AddFloorConfig(model, f[1], f[2], f[3], f[4])
    end
    TilesManager:ClearSpecialBuildConfig()
    for pos, s in pairs(LockMapInitConfig.specials) do
        TilesManager:AddSpecialBuildConfig(pos, s[1], s[2], s[3])
    end
    TilesManager:ClearUnlockingCell()
    for _, pos in ipairs(LockMapInitConfig.unlocking) do
        TilesManager:AddUnlockingCell(pos)
    end
end
