-- The loading window's behaviour: fills the bar a step every frame and says how far it is.

local fill, tip
local step = 0
local done = false

local function Show()
    local part = math.min(step / LoadingWinController.frames, 1)
    fill.Fill = part
    tip.Text = LoadingWinController.tip .. " " .. math.floor(part * 100) .. "%"
end

return {
    Wake = function(go)
        fill = go.Transform:Find("Bar/Fill").Owner:Get("Image")
        tip = go.Transform:Find("Tip").Owner:Get("TextLabel")
        Show()
    end,
    Frame = function()
        if done then return end
        step = step + 1
        Show()
        if step >= LoadingWinController.frames then
            done = true
            LoadingWinController.Done()
        end
    end,
    Destroy = function(go)
        fill, tip = nil, nil
    end,
}
