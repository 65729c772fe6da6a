/*
 * Plays a numbered sprite sequence on a UI image by swapping its sprite against game time. OnWake
 * checks the settings and starts the clock; OnFrame then waits out the delay, shows frame
 * nCurFrame through Show and GetSprite, and ends or repeats the pass once nCurFrame reaches
 * frameCount. Play, PlayPList and Pause steer it through bStop and nCurFrame, which OnFrame reads
 * on its next call.
 */
using Engine;
using Engine.Widgets;

public delegate void PListMonoCallback(SceneObject obj);

/// <summary>Flips one UI image through numbered sprites of a loaded atlas, fetched one by one and cached per frame.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class PListMono : Behaviour
{
    public string atlasName = "";
    public string pListName = "";
    public int frameCount;
    public bool bAjust;
    public float frameSpeed = 0.1f;
    public bool bStartOnAwake = true;
    public float delay;
    public bool bLoop = true;
    public float fLoopInterval;
    public bool bLoopShowLastFrame = true;
    public bool bShowFirst = true;
    public bool bPlayOverHide = true;
    public PListMonoCallback? onFinish;

    internal float fStartTime, nextFrameTime;
    internal Dictionary<int, Sprite?>? framSprites;
    internal int nCurFrame;
    internal int _playTimes = 1;
    internal bool bStop;
    [DoNotToLua] public Image? targetImage;
    internal int startIndex = -1;
    internal bool need2Num = true;

    public bool isPlaying() => !bStop;

    protected override void OnWake()
    {
        targetImage ??= Owner.Get<Image>();
        string? missing = frameCount == 0 ? "PListMono: 未指定图集帧数frameCount!!!   gameObject = "
            : string.IsNullOrEmpty(atlasName) ? "PListMono: 未指定图集名字atlasName!!!   gameObject = "
            : string.IsNullOrEmpty(pListName) ? "PListMono: 未指定序列帧名字pListName!!!   gameObject = " : null;
        if (missing is not null)
        {
            EngineLog.Error(missing + Owner.Name);
            return;
        }
        bStop = !bStartOnAwake;
        fStartTime = Time.GameTime;
    }

    internal Sprite? GetSprite(int i)
    {
        framSprites ??= new Dictionary<int, Sprite?>();
        if (framSprites.TryGetValue(i, out var cached)) return cached;
        var tools = SpriteAtlasTools.getInstance();
        // The naming scheme is probed once and kept in startIndex and need2Num. If "run01" exists
        // but neither "run00" nor "run0" does, startIndex is 1, so frame 0 asks for "run01" and
        // frame 9 for "run10".
        if (startIndex < 0)
        {
            need2Num = tools?.HasSprite(atlasName, pListName + "01") ?? false;
            startIndex = tools is not null && (tools.HasSprite(atlasName, pListName + "00") || tools.HasSprite(atlasName, pListName + "0")) ? 0 : 1;
        }
        int n = i + startIndex;
        string name = need2Num && n <= 9 ? pListName + "0" + n : pListName + n;
        var sprite = tools?.GetSprite(atlasName, name);
        // A miss is cached as null too, so the atlas is asked once per frame index.
        framSprites[i] = sprite;
        return sprite;
    }

    private void Show(int i)
    {
        if (!EngineObject.Live(targetImage)) return;
        targetImage!.Sprite = GetSprite(i);
        if (bAjust) targetImage.SizeToSprite();
    }

    protected override void OnFrame()
    {
        if (bStop || framSprites is { Count: 0 }) return;
        float now = Time.GameTime;
        if (now < fStartTime + delay) return;
        if (nCurFrame < frameCount)
        {
            if (now <= nextFrameTime) return;
            nextFrameTime = now + frameSpeed;
            Show(nCurFrame);
            nCurFrame++;
        }
        else if (nCurFrame == frameCount)
        {
            // A looping player doesn't use up _playTimes because the test stops at bLoop.
            // Otherwise 3 gives three passes, and 1 or less gives one.
            if (bLoop || --_playTimes > 0) NextPass(now);
            else
            {
                if (bPlayOverHide) Owner.SetActive(false);
                // Set before the callback, so an onFinish that calls Play isn't stopped again
                // afterwards.
                bStop = true;
                if (bShowFirst) Show(0);
                if (onFinish is not null)
                {
                    try { onFinish(Owner); }
                    catch (Exception e) { EngineLog.Error("PListMono callback: " + e); }
                }
            }
        }
    }

    private void NextPass(float now)
    {
        nCurFrame = 0;
        // Without an interval nextFrameTime stays as the last frame set it, so that frame keeps
        // its full frameSpeed before frame 0 follows.
        if (fLoopInterval == 0) return;
        nextFrameTime = now + fLoopInterval;
        if (!bLoopShowLastFrame && EngineObject.Live(targetImage)) targetImage!.Sprite = null;
    }

    public void Play(bool isPlayOverHide, int playTimes)
    {
        Show(0);
        nCurFrame = 0;
        fStartTime = Time.GameTime;
        Owner.SetActive(true);
        bStop = false;
        bPlayOverHide = isPlayOverHide;
        _playTimes = playTimes;
    }

    public void PlayPList() => bStop = false;

    public void Pause() => bStop = true;

    /// <summary>
    /// Positive numbers count from 1 and negative ones from the end: with 8 frames, 3 shows index 2
    /// and -1 shows index 7. Zero or a number out of range just stops. nCurFrame moves along, so
    /// PlayPList resumes from the frame shown.
    /// </summary>
    public void Pause(int nFrame)
    {
        bStop = true;
        if (nFrame == 0 || nFrame < -frameCount || nFrame > frameCount) return;
        int frame = nFrame > 0 ? nFrame - 1 : frameCount + nFrame;
        Show(frame);
        nCurFrame = frame;
    }
}
