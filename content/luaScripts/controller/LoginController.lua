-- The login flow starts here once the waiting window shows.

local UIManager = UI.Controller.UIManager
local AssetManager = asset.AssetManager

LoginController = {
    -- Until there is a login, the town shown is this player's.
    samplePlayerId = "10001",
    sampleMapVersion = 1,
}

function LoginController.OnStartLogin(go)
    print("LoginController:StartLogin")
    LoginController.LoadMap()
end

-- The base map must be loaded before the map data reads it; the package stays held for later loads.
function LoginController.LoadMap()
    AssetManager:loadAssetAsync2("Config/map_base.bytes", function(manual, task)
        local found = MapData:InitSelf(LoginController.samplePlayerId, LoginController.sampleMapVersion)
        print("LoginController: own map " .. tostring(found))
        LoginController.ShowMap()
    end, true)
end

-- The cells and their terrain as the map data holds them; the town's buildings come later.
function LoginController.ShowMap()
    TilesManager:Init()
    TilesManager:InitMap(100, 100)
    TilesManager:InitTile_FromMapBase()
    TilesManager:UpdateSea()
end

UIManager.RegisterLuaFuncCall("LoginController:StartLogin", LoginController.OnStartLogin)
