-- The waiting indicator: counts the windows that were asked to open and have not shown yet.

local UIManager = UI.Controller.UIManager

WaitingWinController = {
    pending = 0,
}

function WaitingWinController.OnOpenWin(go)
    WaitingWinController.pending = WaitingWinController.pending + 1
end

function WaitingWinController.OnOpenWinComplete(go)
    if WaitingWinController.pending > 0 then
        WaitingWinController.pending = WaitingWinController.pending - 1
    end
end

UIManager.RegisterLuaFuncCall("WaitingWin:OpenWin", WaitingWinController.OnOpenWin)
UIManager.RegisterLuaFuncCall("WaitingWin:OpenWinComplete", WaitingWinController.OnOpenWinComplete)
