-- Share posters once logged in: the player's share link as a QR code on two backgrounds from the web server, with
-- the head picture; the posters are merged once both backgrounds have loaded.

ShareController = {
    backgrounds = { "/img/poster_0.png", "/img/poster_1.png" },
    -- QR centre x, y and side, head centre x, y and side, counted from the poster's lower-left corner.
    layouts = {
        { 187, 220, 150, 187, 480, 64 },
        { 100, 100, 120, 280, 560, 48 },
    },
    waiting = false,
}

function ShareController.Start(playerId)
    BarcodeCam.userId = playerId
    BarcodeCam.headUrl = GameConfig.webServer .. LoginController.samplePicture
    BarcodeCam:ClearOriginTex()
    BarcodeCam:InitParam(GameConfig.webServer .. "/share?u=" .. playerId)
    for i, path in ipairs(ShareController.backgrounds) do
        BarcodeCam:AddShareUrl(GameConfig.webServer .. path)
        local l = ShareController.layouts[i]
        BarcodeCam:AddPicSizeData(tostring(i - 1), l[1], l[2], l[3], l[4], l[5], l[6])
    end
    BarcodeCam:LoadUrlPic()
    ShareController.waiting = true
end

-- Called every frame: merges once every background is in.
function ShareController.Loop()
    if not ShareController.waiting then return end
    if BarcodeCam:GetOriginTexLength() < #ShareController.backgrounds then return end
    ShareController.waiting = false
    BarcodeCam.MergePic(true, true)
    print("posters " .. BarcodeCam.GetPicListLenth())
end
