-- The build menu: a card per building kind with its picture, name, size and cost; the player's coins decide which
-- cards are live. A card closes the menu and puts a new building of its kind under edit.

local UIManager = UI.Controller.UIManager

BuildMenuController = {}
-- The window table names the controller after the window.
BuildMenuWinController = BuildMenuController

function BuildMenuController.Open()
    if MapData:IsFriendMap() then
        print("BuildMenu: nothing is built in a friend's town")
        return
    end
    if BuildController.edit ~= nil then
        print("BuildMenu: a building is under edit")
        return
    end
    UIManager.CreateLuaWin("BuildMenuWin", false, nil)
end

function BuildMenuController.Close()
    UIManager.DestroyWin("BuildMenuWin", false, nil)
end

local function Label(cell, path, text)
    cell.Transform:Find(path).Owner:Get("TextLabel").Text = text
end

-- A card: named by its base id, so a driver finds it; grey when the coins do not reach its cost.
function BuildMenuController.ShowCard(cell, kind)
    cell.Name = "Card_" .. kind.id
    Label(cell, "Name", kind.name)
    Label(cell, "Size", kind.w .. "×" .. kind.h)
    Label(cell, "Cost", tostring(kind.cost))
    local atlas, sprite = string.match(kind.picture, "^(.-)/([^/]+)$")
    if atlas ~= nil then SpriteAtlasTools:SetSprite(cell.Transform:Find("Picture").Owner:Get("Image"), atlas, sprite) end
    local affordable = PlayerController.CanPay(kind.cost)
    if affordable then UtilTools.RevertGray(cell, true) else UtilTools.SetGray(cell, true) end
    ButtonEventListener.Bind(cell, "onClick", BuildMenuController.OnCard, kind.id, "")
    print("BuildMenu: card " .. kind.id .. " " .. kind.cost .. (affordable and "" or " grey"))
end

function BuildMenuController.OnCard(go, iParam, sParam)
    local kind = BuildController.Kind(iParam)
    if kind == nil then return end
    if not PlayerController.CanPay(kind.cost) then
        print("BuildMenu: " .. kind.id .. " costs " .. kind.cost .. ", the player has " .. PlayerController.coins)
        return
    end
    print("BuildMenu: chose " .. kind.id)
    BuildMenuController.Close()
    BuildController.StartNew(kind)
end

UIManager.RegisterLuaFuncCall("BuildMenuWin:UICreateCallback", function(go) print("BuildMenuWin shown") end)
