-- The waiting window's behaviour: turns the ring a step every frame (one step made once, so a frame makes nothing new).

local step = System.Numerics.Vector3(0, 0, -6)
local ring

return {
    Wake = function(go)
        ring = go.Transform:Find("Ring")
    end,
    Frame = function()
        if ring ~= nil then
            ring:Rotate(step, false)
        end
    end,
    Destroy = function(go)
        ring = nil
    end,
}
