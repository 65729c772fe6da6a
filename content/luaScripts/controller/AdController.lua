-- The activity's ads: the shop's button asks the activity for a video ad, and the events the activity reports
-- back ("load", "show", "reward", "close" or "error") are logged as they come.

local UIManager = UI.Controller.UIManager

AdController = {
    shopAd = '{"func":"showAd","kind":"video","placement":"shop"}',
    -- Set from the request until the ad closes or fails: one ad at a time.
    showing = false,
}

function AdController.ShowShopAd()
    local platform = LoginController.Platform()
    if platform == nil then
        print("AdController: no ads here")
        return
    end
    if AdController.showing then
        print("AdController: an ad is showing")
        return
    end
    AdController.showing = true
    platform:CallJavaFunc(AdController.shopAd)
end

function AdController.OnAdCallBack(go)
    local text = ComponentData.Get(go).Text
    print("AdManager:OnAdCallBack " .. text)
    local answer = Json.Decode(text)
    if type(answer) == "table" and (answer.event == "close" or answer.event == "error") then AdController.showing = false end
end

UIManager.RegisterLuaFuncCall("AdManager:OnAdCallBack", AdController.OnAdCallBack)
