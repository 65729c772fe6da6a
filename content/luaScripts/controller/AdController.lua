-- The activity's ads: the shop's button asks the activity for a video ad, and the events the activity reports
-- back ("load", "show", "reward", "close" or "error") are logged as they come.

local UIManager = UI.Controller.UIManager

AdController = {
    shopAd = '{"func":"showAd","kind":"video","placement":"shop"}',
}

function AdController.ShowShopAd()
    local manager = sdk.SDKManager.getInstance()
    local platform = manager ~= nil and manager.CommonSDKInterface or nil
    if platform == nil then
        print("AdController: no ads here")
        return
    end
    platform:CallJavaFunc(AdController.shopAd)
end

function AdController.OnAdCallBack(go)
    print("AdManager:OnAdCallBack " .. ComponentData.Get(go).Text)
end

UIManager.RegisterLuaFuncCall("AdManager:OnAdCallBack", AdController.OnAdCallBack)
