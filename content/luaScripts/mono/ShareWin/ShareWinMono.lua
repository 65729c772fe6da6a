-- The share window's behaviour: tells what the player picked, clicked, dropped and switched.

local function component(go, path, typeName)
    local t = go.Transform:Find(path)
    if t == nil then
        return nil
    end
    return t.Owner:Get(typeName)
end

return {
    Wake = function(go)
        local pic = component(go, "Carousel/Strip", "DragPicForShare")
        if pic ~= nil then
            pic.onMoveComplete = function(index)
                print("ShareWin:Card " .. index)
            end
        end
        local link = component(go, "Links", "TMPLink")
        if link ~= nil then
            link.linkClick = function(obj, id, text, pos)
                print("ShareWin:Link " .. id)
            end
        end
        local drag = component(go, "Item", "DragEvent")
        if drag ~= nil then
            drag.onEndDrag = function(obj, endObj)
                if endObj ~= nil then
                    print("ShareWin:Drop " .. endObj.Name)
                end
            end
        end
    end,
}
