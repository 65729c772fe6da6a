-- The logged-in player's name and coins. Coins are kept per player on this device, so a second start finds them;
-- whoever shows them listens through PlayerController.OnChanged.

PlayerController = {
    id = nil,
    name = "",
    coins = 0,
    -- Functions called with the player table after every change.
    listeners = {},
}

function PlayerController.CoinsKey(id)
    return "coins_" .. tostring(id)
end

function PlayerController.Start(id, name)
    PlayerController.id = id
    PlayerController.name = name or ""
    PlayerController.coins = WXPlayerPrefs.GetInt(PlayerController.CoinsKey(id), GameConfig.startGold)
    PlayerController.Changed()
end

function PlayerController.CanPay(cost)
    return PlayerController.id ~= nil and PlayerController.coins >= cost
end

-- Takes the cost if the player has it; false leaves the coins as they were.
function PlayerController.Pay(cost)
    if not PlayerController.CanPay(cost) then return false end
    PlayerController.SetCoins(PlayerController.coins - cost)
    return true
end

function PlayerController.AddCoins(amount)
    if PlayerController.id == nil then return end
    PlayerController.SetCoins(PlayerController.coins + amount)
end

function PlayerController.SetCoins(coins)
    PlayerController.coins = coins
    WXPlayerPrefs.SetInt(PlayerController.CoinsKey(PlayerController.id), coins)
    WXPlayerPrefs.Save()
    PlayerController.Changed()
end

function PlayerController.OnChanged(listener)
    table.insert(PlayerController.listeners, listener)
end

function PlayerController.Changed()
    for _, listener in ipairs(PlayerController.listeners) do
        local ok, err = pcall(listener, PlayerController)
        if not ok then print("PlayerController: listener failed: " .. tostring(err)) end
    end
end
