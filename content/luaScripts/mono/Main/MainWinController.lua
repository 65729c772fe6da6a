-- The main HUD: the player's name and coins and the sample figures along the top, a row of buttons along the bottom,
-- the notice board and the lantern; once it shows, coins fly from the town to the coins counter. While a friend's
-- town is visited, "回家" brings the own one back.

local UIManager = UI.Controller.UIManager

MainWinController = {
    -- The sample player's figures; the name and the coins are the logged-in player's (PlayerController).
    figures = { name = "游客", level = 3, wood = 56 },
    hud = nil,
    buttons = { "Bag", "Build", "Shop", "Friend", "Mail", "Task", "Share", "Formation" },
    -- The button that also answers a held press.
    heldButton = "Task",
    coins = 5,
    cooldown = 90,
    -- Seconds the notice stays up, and the step the wood figure rolls up by.
    noticeTime = 10,
    woodStep = 4,
    -- Milliseconds a coin flies, and between two coins setting off.
    coinFlight = 900,
    coinGap = 150,
}

-- A 90-second countdown on the server clock with its fill bar, ticking from 3 seconds left.
function MainWinController.StartCooldown(hud)
    local cd = hud.Transform:Find("Cooldown/Text").Owner:Get("CooldownUpdate")
    cd.isServerTime = true
    cd.cooldownSound = 3
    cd.mSlider = hud.Transform:Find("Cooldown/Fill").Owner:Get("Image")
    cd.OnComplete = function(go, i, s) print("MainWin: countdown over") end
    cd:SetEndTime(UtilTools.GetServerTime() + MainWinController.cooldown, 0, "")
    cd.MaxTime = MainWinController.cooldown
end

-- The wood figure rolls up from 0 to the player's.
function MainWinController.RollWood(hud)
    local roll = ChangeNumber.Get(hud.Transform:Find("TopBar/Wood/Text").Owner)
    roll:StartChange("0", tostring(MainWinController.figures.wood), MainWinController.woodStep)
end

-- The notice counts its seconds down on its corner and closes at 0.
function MainWinController.StartNotice(hud)
    local notice = hud.Transform:Find("Notice").Owner
    local count = hud.Transform:Find("Notice/Panel/Close").Owner:Get("EasyCountDown")
    count.OnComplete = function(i, s)
        notice:SetActive(false)
        print("MainWin: notice closed")
    end
    count:SetCoutDownTime(MainWinController.noticeTime, 0, "")
end

function MainWinController.Open()
    UIManager.CreateLuaWin("MainWin", false, nil)
end

-- The buttons that open a window (or show an ad); the others only say that they were pressed.
MainWinController.opens = {
    Bag = function() BagWinController.Open() end,
    Build = function()
        -- The build menu is the building scripts' own; without them the button only says it was pressed.
        if BuildMenuController ~= nil and BuildMenuController.Open ~= nil then
            BuildMenuController.Open()
        else
            print("MainWin: no build menu")
        end
    end,
    Friend = function() FriendsWinController.Open() end,
    -- No shop yet: the button shows a video ad.
    Shop = function() AdController.ShowShopAd() end,
    Share = function() UIManager.CreateLuaWin("ShareWin", false, nil) end,
    Formation = function() UIManager.CreateLuaWin("FormationWin", false, nil) end,
}

function MainWinController.OnButton(go, iParam, sParam)
    print("MainWin: " .. sParam .. " button")
    local open = MainWinController.opens[sParam]
    if open then open() end
end

function MainWinController.OnHeld(go, iParam, sParam)
    print("MainWin:HeldPress")
end

function MainWinController.OnShown(go)
    print("MainWin shown")
    MainWinController.FlyCoins(go)
end

-- Called by the window's behaviour as it wakes.
function MainWinController.Bind(hud)
    MainWinController.hud = hud
    MainWinController.ShowPlayer(PlayerController)
    MainWinController.ShowVisit()
end

function MainWinController.Live()
    local hud = MainWinController.hud
    if hud ~= nil and Engine.EngineObject.Live(hud) then return hud end
    return nil
end

function MainWinController.SetText(path, text)
    local hud = MainWinController.Live()
    if hud ~= nil then hud.Transform:Find(path).Owner:Get("TextLabel").Text = text end
end

-- The player's name and coins, at every change of them.
function MainWinController.ShowPlayer(player)
    MainWinController.SetText("TopBar/NameText", player.name ~= "" and player.name or MainWinController.figures.name)
    MainWinController.SetText("TopBar/Gold/Text", tostring(player.coins))
end

-- At home the home button is away; on a visit it shows, with whose town this is.
function MainWinController.ShowVisit()
    local hud = MainWinController.Live()
    if hud == nil then return end
    local visited = FriendsController.visiting
    hud.Transform:Find("HomeButton").Owner:SetActive(visited ~= nil)
    MainWinController.SetText("VisitText", visited ~= nil and (visited.name .. " 的小镇") or "")
end

function MainWinController.OnHome(go, iParam, sParam)
    print("MainWin: home button")
    FriendsController.GoHome()
end

PlayerController.OnChanged(MainWinController.ShowPlayer)

-- The coins set off from the town in the middle of the screen, one after another, and land on the coins icon; they
-- only show the way, the count is the player's. They are copies of the switched-off coin the HUD carries.
function MainWinController.FlyCoins(hud)
    local layer = hud.Transform:Find("Coins")
    local template = layer:Find("goldPrefab").Owner
    local manager = layer.Owner:Get("FastMoveManager")
    local target = layer:ToLocal(hud.Transform:Find("TopBar/Gold/Icon").Position)
    local moves = {}
    for i = 1, MainWinController.coins do
        local coin = Engine.SceneObject.Instantiate(template, layer, false)
        coin:SetActive(true)
        local move = coin:Get("FastMove")
        move:SetDefaultCall(function(m) MainWinController.OnCoinLanded(hud, m) end)
        moves[i] = { move, 3000, (i - 3) * 90, -40 - 25 * (i % 2), 0, target.X, target.Y, 0,
            MainWinController.coinFlight, (i - 1) * MainWinController.coinGap, false, false }
    end
    manager:groupActionBegin(moves, #moves)
    print("MainWin: " .. #moves .. " coins fly")
end

function MainWinController.OnCoinLanded(hud, move)
    Engine.EngineObject.Destroy(move.Owner)
end

UIManager.RegisterLuaFuncCall("MainWin:UICreateCallback", MainWinController.OnShown)

-- Every button click says in which window it was.
ButtonEventListener.onClickPosition = function(n) print("click in " .. n) end
