-- The build menu's behaviour: one card per building kind in its grid, and the close button.

return {
    Start = function(go)
        local kinds = BuildController.Kinds()
        local grid = go.Transform:Find("Panel/List/Content").Owner:Get("GridCellMgr")
        grid:Init(#kinds, function(cell, item, slot) BuildMenuController.ShowCard(cell, kinds[item + 1]) end)
        ButtonEventListener.Bind(go.Transform:Find("Panel/Close").Owner, "onClick", BuildMenuController.Close, 0, "")
    end,
}
