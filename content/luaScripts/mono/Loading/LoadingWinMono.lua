-- The loading window's behaviour: every frame the bar and its tip show how far the town has been built.

local fill, tip
local done = false

local function Show()
    local part = LoadingWinController.Progress()
    fill.Fill = part
    tip.Text = LoadingWinController.tip .. " " .. math.floor(part * 100) .. "%"
end

return {
    Wake = function(go)
        fill = go.Transform:Find("Bar/Fill").Owner:Get("Image")
        tip = go.Transform:Find("Tip").Owner:Get("TextLabel")
        done = false
        Show()
    end,
    Frame = function()
        if done then return end
        Show()
        if LoadingWinController.IsDone() then
            done = true
            LoadingWinController.Done()
        end
    end,
    Destroy = function(go)
        fill, tip = nil, nil
    end,
}
