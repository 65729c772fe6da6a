-- The friends window: one button per player the game server knows, but the player; a tap visits that town.

local UIManager = UI.Controller.UIManager

FriendsWinController = {
    win = nil,
    -- Pixels between two players' buttons.
    rowHeight = 64,
}

function FriendsWinController.Open()
    UIManager.CreateLuaWin("FriendsWin", false, nil)
end

function FriendsWinController.Close()
    FriendsWinController.win = nil
    UIManager.DestroyWin("FriendsWin", false, nil)
end

function FriendsWinController.Live()
    local win = FriendsWinController.win
    if win ~= nil and Engine.EngineObject.Live(win) then return win end
    return nil
end

-- Called by the window's behaviour as it wakes: the list is asked for each time the window opens.
function FriendsWinController.Bind(win)
    FriendsWinController.win = win
    FriendsWinController.ShowStatus("正在获取好友…")
    FriendsController.Request()
end

function FriendsWinController.ShowStatus(text)
    local win = FriendsWinController.Live()
    if win ~= nil then win.Transform:Find("Panel/Status").Owner:Get("TextLabel").Text = text end
end

function FriendsWinController.ShowPlayers(players)
    local win = FriendsWinController.Live()
    if win == nil then return end
    local list = win.Transform:Find("Panel/Players")
    local template = list:Find("PlayerTemplate").Owner
    for i = list.ChildCount - 1, 0, -1 do
        local child = list:GetChild(i).Owner
        if child ~= template then Engine.EngineObject.Destroy(child) end
    end
    for i, player in ipairs(players) do
        local button = Engine.SceneObject.Instantiate(template, list, false)
        button.Name = "Player_" .. player.id
        button.Transform.AnchoredPosition = System.Numerics.Vector2(0, -32 - (i - 1) * FriendsWinController.rowHeight)
        button.Transform:Find("Text").Owner:Get("TextLabel").Text = player.name
        button:SetActive(true)
        ButtonEventListener.Bind(button, "onClick", function() FriendsController.Visit(player) end, i, player.id)
    end
    FriendsWinController.ShowStatus(#players == 0 and "还没有别的玩家" or "")
end
