-- The bag: ten thousand items in a pooled four-column grid, and a three-page pager beside it.

local UIManager = UI.Controller.UIManager

BagWinController = {
    itemCount = 10000,
    owner = "远方来的旅行商人阿里巴巴",
    -- The tutorial shows on the first opening only.
    guided = false,
}

function BagWinController.Open()
    UIManager.CreateLuaWin("BagWin", false, nil)
end

function BagWinController.Close()
    UIManager.DestroyWin("BagWin", false, nil)
end

UIManager.RegisterLuaFuncCall("BagWin:Open", function(go) BagWinController.Open() end)
