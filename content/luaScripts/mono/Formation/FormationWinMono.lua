-- The formation window's behaviour: sets up the dial and binds the close button.

return {
    Wake = function(go)
        local dial = go.Transform:Find("Dial").Owner:Get("SwordPointerController")
        dial.StartDragPointerAction = function(index) print("FormationWin: drag " .. index) end
        dial.DragPointerEndAction = function(...) FormationWinController.OnDragEnd(go, ...) end
        dial:InitData()
        local l = FormationWinController.layout
        dial:SetPointersDatByNum(l[1], l[2], l[3], l[4], l[5], l[6], l[7], l[8])
        ButtonEventListener.Bind(go.Transform:Find("CloseButton").Owner, "onClick", FormationWinController.Close, 0, "")
    end,
}
