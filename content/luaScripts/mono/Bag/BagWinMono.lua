-- The bag's behaviour: fills the grid's cells as they come into view and binds the buttons and the pager.

local function Find(go, path)
    return go.Transform:Find(path).Owner
end

local function ShowItem(cell, item, slot)
    cell.Transform:Find("Label").Owner:Get("TextLabel").Text = "物品 " .. item
end

return {
    Start = function(go)
        local grid = Find(go, "List/Content"):Get("GridCellMgr")
        grid:Init(BagWinController.itemCount, ShowItem)

        local control = Find(go, "List"):Get("ScrollRectControl")
        control.BottomToScrollAction = function(content) print("BagWin:LoadMore") end
        control.TopToScrollAction = function(content) print("BagWin:Refresh") end

        ButtonEventListener.Bind(Find(go, "TopButton"), "onClick", function() grid:ScrollTo(0, true) end, 0, "")
        ButtonEventListener.Bind(Find(go, "BottomButton"), "onClick",
            function() grid:ScrollTo(BagWinController.itemCount - 1, true) end, 0, "")
        ButtonEventListener.Bind(Find(go, "CloseButton"), "onClick", BagWinController.Close, 0, "")

        local pager = Find(go, "Pager"):Get("TabViewScroll")
        pager.OnPageChangeListener = function(owner, page) print("BagWin:Page " .. page) end
    end,
}
