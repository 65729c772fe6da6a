-- The edit bar's behaviour: binds its three buttons and shows which of them are live.

return {
    Wake = function(go)
        BuildEditWinController.Bind(go)
    end,
    Destroy = function(go)
        if BuildEditWinController.win == go then BuildEditWinController.win = nil end
    end,
}
