-- The bag's behaviour: fills the grid's cells as they come into view, binds the buttons and the pager, and on the
-- first opening puts the tutorial mask over the first button until it is pressed.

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

        local owner = Find(go, "OwnerText"):Get("TextLabel")
        owner.Text = HelperTools.GetTextWithEllipsisStr(owner, BagWinController.owner)

        local mask = Find(go, "GuideMask")
        local topButton = Find(go, "TopButton")
        if not BagWinController.guided then
            mask:SetActive(true)
            -- From three times the button's size onto it in half a second, gliding there.
            mask:Get("GuideController"):Guide(go:Get("Canvas"), topButton.Transform, GuideType.Circle, 3, 0.5,
                TranslateType.Slow, 0.5)
        end

        ButtonEventListener.Bind(topButton, "onClick", function()
            grid:ScrollTo(0, true)
            if not BagWinController.guided then
                BagWinController.guided = true
                mask:SetActive(false)
                print("BagWin:GuideDone")
            end
        end, 0, "")
        ButtonEventListener.Bind(Find(go, "BottomButton"), "onClick",
            function() grid:ScrollTo(BagWinController.itemCount - 1, true) end, 0, "")
        ButtonEventListener.Bind(Find(go, "CloseButton"), "onClick", BagWinController.Close, 0, "")

        local pager = Find(go, "Pager"):Get("TabViewScroll")
        pager.OnPageChangeListener = function(_, page) print("BagWin:Page " .. page) end
    end,
}
