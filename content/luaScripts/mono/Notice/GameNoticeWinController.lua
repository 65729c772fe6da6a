-- The notice window, asked for by the client once the game has started.

local UIManager = UI.Controller.UIManager

GameNoticeWinController = {}

function GameNoticeWinController.OnNoticeOpen(go)
    print("GameNoticeWin:NoticeOpen")
end

UIManager.RegisterLuaFuncCall("GameNoticeWin:NoticeOpen", GameNoticeWinController.OnNoticeOpen)
