/*
 * Plays a sequence made of scene objects that already exist, by moving one at a time to a common
 * position. Init notes that position from the first object and sends the listed objects far away;
 * after that OnFrame counts nCurFrame up and SetSprite does each swap. Play and PlayReverse share
 * Start, which restarts or turns the pass round, and Pause and Continue work through bStop.
 * Blinking runs beside this and sets the alpha of the listed renderers.
 */
using System.Numerics;
using Engine;

/// <summary>Flips between frame objects the template already holds, one in front at a time, the rest moved far away.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class PListSimpleSpriteRender : Behaviour
{
    public List<SceneObject> _PList = new();
    public float frameSpeed = 0.2f;
    public bool bStartOnAwake = true;
    public bool bLoop = true;
    public float delay;
    public float fLoopInterval;
    public bool bLoopIntervalHide;
    public bool bShowFirstWhenStop = true;
    public bool bPlayOverHide;
    public bool bPauseByBattle;
    public int iParam;
    /// <summary>
    /// A step of the pass, not a list index; -1 turns the key frame callback off.
    /// </summary>
    public int mKeyframe = -1;
    public PListFrameCallback? onFinish;
    public PListFrameCallback? onKeyFrame;

    internal SceneObject? curFrameObj;
    internal float fStartTime, nextFrameTime;
    internal int frameCount;
    internal int nCurFrame;
    internal int _playTimes = 1;
    internal bool bStop, bReverse, bInit;
    internal bool bReStart = true;
    internal Vector3 pos;
    internal Vector3 farAwayPos = new(9999, 0, 0);
    internal bool bBlinking;
    internal float fCurAlpha = 1, fBlinkSpeed = -1;
    internal int nBlinkCount;
    internal readonly Dictionary<int, SpriteRenderer> dicSpriteRender = new();
    internal Color tmpColor = Color.White;

    public bool isPlaying() => !bStop;

    protected override void OnWake() => Init();

    public void Init()
    {
        if (bInit) return;
        // Set before the list is checked, so an empty list is reported once. frameCount then stays
        // 0, which makes OnFrame, SetSprite and Start return at once. Objects added to the list
        // later aren't played.
        bInit = true;
        frameCount = _PList.Count;
        if (frameCount == 0)
        {
            EngineLog.Error("PListSimpleSpriteRender: 未指定序列帧对象!!!   gameObject = " + Owner.Name);
            return;
        }
        // Read before the loop below moves the objects, or the far-away point would become the
        // place of display.
        pos = _PList[0].Transform.LocalPosition;
        bStop = !bStartOnAwake;
        fStartTime = Time.GameTime;
        curFrameObj = _PList[0];
        foreach (var o in _PList)
            if (EngineObject.Live(o)) o.Transform.LocalPosition = farAwayPos;
    }

    public void SetSprite(int nFrame)
    {
        if (frameCount == 0) return;
        // Tested before mirroring and before the swap, so the callback runs while the previous
        // frame is still up. In reverse with 8 frames, mKeyframe 2 goes with the object at index 8
        // - 1 - 2 = 5.
        if (mKeyframe != -1 && nFrame == mKeyframe) Call(onKeyFrame);
        if (bReverse && nFrame >= 0) nFrame = frameCount - 1 - nFrame;
        if (nFrame == -1)
        {
            if (EngineObject.Live(curFrameObj)) curFrameObj!.Transform.LocalPosition = farAwayPos;
            return;
        }
        if (nFrame < 0 || nFrame >= frameCount) return;
        var listed = _PList[nFrame];
        if (listed != curFrameObj)
        {
            if (EngineObject.Live(curFrameObj)) curFrameObj!.Transform.LocalPosition = farAwayPos;
            curFrameObj = listed;
        }
        if (EngineObject.Live(curFrameObj)) curFrameObj!.Transform.LocalPosition = pos;
    }

    private void Call(PListFrameCallback? callback)
    {
        if (callback is null) return;
        try { callback(Owner, iParam); }
        catch (Exception e) { EngineLog.Error("PListSimpleSpriteRender callback: " + e); }
    }

    protected override void OnFrame()
    {
        if (frameCount == 0 || bStop) return;
        float now = Time.GameTime;
        if (now < fStartTime + delay) return;
        BlinkStep();
        if (nCurFrame < frameCount)
        {
            if (now <= nextFrameTime) return;
            nextFrameTime = now + frameSpeed;
            SetSprite(nCurFrame);
            nCurFrame++;
        }
        else if (nCurFrame == frameCount)
        {
            // With bLoop off, playTimes 3 gives three passes, and 1 or less gives one.
            if (bLoop || --_playTimes > 0) NextPass(now);
            else
            {
                if (bPlayOverHide) Owner.SetActive(false);
                // Stopped before onFinish is called, so a Play from the callback stays in force.
                bStop = true;
                if (bShowFirstWhenStop) SetSprite(0);
                Call(onFinish);
            }
        }
    }

    private void NextPass(float now)
    {
        nCurFrame = 0;
        // nextFrameTime still holds the end of the last frame here, so without an interval that
        // frame gets its full time before frame 0 returns.
        if (fLoopInterval == 0) return;
        nextFrameTime = now + fLoopInterval;
        if (bLoopIntervalHide) SetSprite(-1);
    }

    public void RestartWhenPlay(bool bFlag) => bReStart = bFlag;

    public void Play(bool isPlayOverHide, int playTimes) => Start(false, isPlayOverHide, playTimes);

    public void PlayReverse(bool isPlayOverHide, int playTimes) => Start(true, isPlayOverHide, playTimes);

    private void Start(bool reverse, bool isPlayOverHide, int playTimes)
    {
        // frameCount is filled by Init, so Play has an effect only after that.
        if (frameCount == 0) return;
        // Mirrors the step on a change of direction: with 6 frames, step 1 becomes 4, and
        // SetSprite turns 4 back into object 1.
        if (reverse != bReverse && !bReStart && nCurFrame >= 0)
        {
            nCurFrame = frameCount - 1 - nCurFrame;
            nextFrameTime = Time.GameTime + frameSpeed;
        }
        // SetSprite(0) below depends on this to pick the last object when playing in reverse.
        bReverse = reverse;
        if (bReStart)
        {
            if (delay > 0.01f) SetSprite(-1);
            else
            {
                SetSprite(0);
                nextFrameTime = Time.GameTime + frameSpeed;
            }
            nCurFrame = 0;
            fStartTime = Time.GameTime;
        }
        Owner.SetActive(true);
        bStop = false;
        bPlayOverHide = isPlayOverHide;
        _playTimes = playTimes;
    }

    public void Continue() => bStop = false;

    public void Pause(int nFrame)
    {
        bStop = true;
        if (nFrame == 0 || frameCount == 0) return;
        // Numbers count from 1 and stop at the last frame: with 6 frames, 9 shows index 5.
        // nCurFrame stays, so Continue picks up the old position.
        if (nFrame < 0) SetSprite(-1);
        else SetSprite(Math.Min(nFrame, frameCount) - 1);
    }

    public void StartBlink(float startAlpha, float blinkSpeed, int blinkCount)
    {
        fCurAlpha = startAlpha;
        fBlinkSpeed = blinkSpeed;
        nBlinkCount = blinkCount;
        bBlinking = true;
        // The first step is taken at once, so the new alpha is on the renderers before the next
        // OnFrame.
        BlinkStep();
    }

    private void BlinkStep()
    {
        if (!bBlinking) return;
        fCurAlpha += Time.FrameTime * fBlinkSpeed;
        // At a bounce the exact limit is painted while the reflected value is kept for the next
        // step: 0.04 with a step of -0.1 gives -0.06, so 0 is painted and 0.06 is kept.
        float used = fCurAlpha;
        if (fCurAlpha < 0)
        {
            fCurAlpha = -fCurAlpha;
            used = 0;
            fBlinkSpeed = -fBlinkSpeed;
            nBlinkCount--;
        }
        else if (fCurAlpha > 1)
        {
            fCurAlpha = 2 - fCurAlpha;
            used = 1;
            fBlinkSpeed = -fBlinkSpeed;
            nBlinkCount--;
        }
        // Each bounce takes one off, and a count of 2 ends at the second bounce. The return comes
        // before painting, so the renderers keep the alpha of the step before.
        if (nBlinkCount < 1)
        {
            bBlinking = false;
            return;
        }
        var colour = tmpColor with { A = used };
        // Hidden frames are painted too, so a swap in mid-blink shows no jump in alpha. Renderers
        // are looked up once and cached; objects without one are passed over.
        for (int i = 0; i < frameCount; i++)
        {
            if (!dicSpriteRender.TryGetValue(i, out var sr))
            {
                if (!EngineObject.Live(_PList[i]) || _PList[i].Get<SpriteRenderer>() is not { } found) continue;
                dicSpriteRender[i] = sr = found;
            }
            if (EngineObject.Live(sr)) sr.Color = colour;
        }
    }
}
