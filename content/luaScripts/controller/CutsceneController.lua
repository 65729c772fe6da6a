-- The sample cutscene, played once the login is answered: a building walks on, a dialogue shows for a second
-- and closes, and a signal is heard near the end.

CutsceneController = {
    timeline = "Timeline/1.playable",
    dialogueId = 1203,
    dialogueSeconds = 1,
    -- The open dialogue's close, and the seconds left before it is called.
    close = nil,
    closeIn = 0,
}

function CutsceneController.Play()
    local args = {
        dialogueId = CutsceneController.dialogueId,
        onSignal = function() print("sample cutscene signal") end,
    }
    TimelineManager:PlayForLua(CutsceneController.timeline, args, nil,
        function() print("sample cutscene play") end,
        function() print("sample cutscene bound") end,
        function(stopType) print("sample cutscene stop " .. tostring(stopType)) end)
end

function CutsceneController.OnDialogue(t)
    print("Timeline:Dialogue " .. tostring(t.MessageId) .. " " .. tostring(t.LeftId) .. " " .. tostring(t.RightId))
    CutsceneController.close = t.CloseCallback
    CutsceneController.closeIn = CutsceneController.dialogueSeconds
end

function CutsceneController.Update(dt)
    local close = CutsceneController.close
    if close == nil then return end
    CutsceneController.closeIn = CutsceneController.closeIn - dt
    if CutsceneController.closeIn > 0 then return end
    CutsceneController.close = nil
    close()
end

TimelineManager.RegisterLuaFuncCall("Timeline:Dialogue", CutsceneController.OnDialogue)
