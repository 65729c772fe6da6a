/*
 * Plays a numbered atlas sequence in the scene by swapping the positions of frame objects. Init
 * takes the sprite list from the static pool through SetListName and sets up the object for frame
 * 0; SetSprite clones the others the first time each is needed. OnFrame runs a scaled clock, calls
 * SetSprite when a frame's time is up, and lets NextPass or the finish branch close a pass. Colour
 * follows a reference renderer and is painted on a frame as it is shown. OnDestroyed gives the
 * pool reference back, while ClearAllFrames ends playback for good.
 */
using System.Globalization;
using System.Numerics;
using Engine;

public delegate void PListFrameCallback(SceneObject obj, int iParam);

/// <summary>
/// A flip-book of numbered atlas sprites: one child object per frame, a frame change moves the previous one far
/// away and the next one in. Frame lists are pooled by atlas and prefix with reference counts. Main thread only.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class PListMonoSpriteRender : Behaviour
{
    /// <summary>
    /// Bounds the name search in SetListName: the highest suffix tried is 29.
    /// </summary>
    private const int MaxFrames = 30;

    /// <summary>
    /// Keyed by atlas name, "+" and prefix. Components with the same key hold the same List object,
    /// so a change to its contents shows in all of them.
    /// </summary>
    [DoNotToLua] public static readonly Dictionary<string, List<Sprite>> _dicPool = new(StringComparer.Ordinal);
    [DoNotToLua] public static readonly Dictionary<string, int> _dicRefCount = new(StringComparer.Ordinal);
    /// <summary>
    /// Static, so it speeds up or slows down the clock of every player of this type together.
    /// </summary>
    public static float fTimeScale = 1;
    [DoNotToLua] public static readonly Quaternion rotateZero = Quaternion.Identity;

    public string atlasName = "";
    public float frameSpeed = 0.1f;
    public string pListName = "";
    /// <summary>
    /// Holds the object now on show, not a fixed first frame: SetSprite replaces it at each change
    /// and clones new frames from it.
    /// </summary>
    public SceneObject? spriteRenderFirst;
    public bool bStartOnAwake = true;
    public bool bLoop = true;
    public float delay;
    public float fLoopInterval;
    public bool bLoopIntervalHide;
    public bool bShowFirstWhenStop = true;
    public bool bPlayOverHide;
    public bool bPauseByBattle;
    public int iParam;
    public int keyFrame = -1;
    public List<string> _specialFrameSpeed = new();
    public PListFrameCallback? onFinish;
    public PListFrameCallback? onKeyFrame;

    internal float fStartTime, fUsedTime, nextFrameTime;
    internal readonly Dictionary<int, SceneObject> dicFrames = new();
    internal readonly Dictionary<int, SpriteRenderer> dicSpriteRender = new();
    internal List<Sprite> framSprites = new();
    internal float[]? framesSpeed;
    internal int frameCount;
    /// <summary>
    /// The next step to show, from 0 up to frameCount; reaching frameCount means the pass is over.
    /// In reverse play it still counts up, and SetSprite mirrors it.
    /// </summary>
    internal int nCurFrame;
    internal int _playTimes = 1;
    internal bool bStop, bReverse, bInit;
    /// <summary>
    /// When true, Play starts again from the first step. When false it goes on from nCurFrame,
    /// mirrored if the direction changes.
    /// </summary>
    internal bool bReStart = true;
    /// <summary>
    /// The local position where the visible frame stands; hidden frames wait at farAwayPos and stay
    /// active.
    /// </summary>
    internal Vector3 pos;
    internal Vector3 farAwayPos = new(9999, 0, 0);
    internal float speedScale = 1;
    internal bool bBlinking;
    internal float fCurAlpha = 1, fBlinkSpeed = -1;
    internal int nBlinkCount;
    internal Color curColor = Color.White;
    internal bool bColorChanged;
    internal string sKeyName = "";
    internal bool usedPool;
    internal bool bInitFramesSpeed;
    internal readonly Dictionary<int, float> _dicSetFrameSpeed = new();
    internal Material? usedMat;
    internal SpriteRenderer? default_sr;
    // Set by ClearAllFrames: the frame objects are gone, so nothing may play or recolour any more.
    internal bool bCleared;

    public bool isPlaying => !bStop;

    // ----- pool -----

    public static List<Sprite> GetSpriteList(string sName)
    {
        if (!_dicPool.TryGetValue(sName, out var list)) _dicPool[sName] = list = new List<Sprite>();
        return list;
    }

    public static void AddRefCount(string sName) => _dicRefCount[sName] = _dicRefCount.GetValueOrDefault(sName) + 1;

    /// <summary>
    /// With two users the first release leaves a count of 1 and the list stays. The second sets 0,
    /// removes the list from the pool and empties it, which also empties it for anyone still
    /// holding it. A release without a count ends at 0, not below.
    /// </summary>
    public static void DelRefCount(string sName)
    {
        int n = _dicRefCount.GetValueOrDefault(sName) - 1;
        if (n > 0)
        {
            _dicRefCount[sName] = n;
            return;
        }
        _dicRefCount[sName] = 0;
        if (_dicPool.Remove(sName, out var list)) list.Clear();
    }

    // ----- set-up -----

    protected override void OnWake() => Init();

    protected override void OnDestroyed()
    {
        // The flag ties the release to a reference really taken, so a component whose Init stopped
        // early doesn't lower the count of others.
        if (!usedPool) return;
        usedPool = false;
        DelRefCount(sKeyName);
    }

    public void Init()
    {
        // bInit is set after the atlas check, so a call without an atlas name can be repeated once
        // the name is there.
        if (bInit || bCleared) return;
        if (string.IsNullOrEmpty(atlasName))
        {
            EngineLog.Error("PListMonoSpriteRender: 未指定图集atlasName!!!   gameObject = " + Owner.Name);
            return;
        }
        bInit = true;
        // Must come before the frame object is set up, which needs frameCount and framSprites[0].
        SetListName(pListName);
        // A separate child is needed when no live object was given, or when the given one carries
        // this component itself: moving that one far away would move the whole player with it.
        if (!EngineObject.Live(spriteRenderFirst) || spriteRenderFirst!.Get<PListMonoSpriteRender>() is not null)
        {
            var child = new SceneObject(pListName + "0");
            child.Transform.SetParent(Transform, false);
            child.Transform.LocalPosition = Vector3.Zero;
            child.Transform.LocalScale = Vector3.One;
            child.Transform.LocalRotation = rotateZero;
            var sr = child.Add<SpriteRenderer>();
            default_sr = EngineObject.Live(spriteRenderFirst) ? spriteRenderFirst!.Get<SpriteRenderer>() : Owner.Get<SpriteRenderer>();
            if (default_sr is null)
            {
                sr.Color = Color.White;
                usedMat = ApplicationMgr.defaultMat;
                sr.SharedMaterial = usedMat;
                if (frameCount > 0) sr.Sprite = framSprites[0];
                default_sr = sr;
            }
            else
            {
                sr.Color = default_sr.Color;
                usedMat = SharedMaterialFor(default_sr.SharedMaterial);
                default_sr.SharedMaterial = usedMat;
                sr.SharedMaterial = usedMat;
                if (frameCount > 0) sr.Sprite = framSprites[0];
                sr.SortingOrder = default_sr.SortingOrder;
                // The reference renderer stops drawing so that it doesn't show beside the frame
                // child, but UpdateCurFrameColor goes on reading its colour.
                default_sr.Enabled = false;
            }
            spriteRenderFirst = child;
        }
        else
        {
            // A usable object from the template becomes frame 0 as it is. It keeps its own sprite,
            // since SetSprite assigns sprites to new clones alone, and its renderer is the colour
            // reference.
            default_sr = spriteRenderFirst.Get<SpriteRenderer>();
            usedMat = default_sr?.SharedMaterial;
        }
        dicFrames[0] = spriteRenderFirst;
        curColor = default_sr?.Color ?? Color.White;
        pos = spriteRenderFirst.Transform.LocalPosition;
        bStop = !bStartOnAwake;
        fStartTime = Time.GameTime;
        fUsedTime = 0;
    }

    /// <summary>A renderer on a copy of a default sprite material goes back to the shared one, so one tint reaches all frames.</summary>
    private static Material? SharedMaterialFor(Material? current) => current?.Name switch
    {
        "SpritesDefault_Light" or "SpritesDefault_Light (Instance)" => ApplicationMgr.defaultMat_Light,
        "SpritesDefault" or "SpritesDefault (Instance)" => ApplicationMgr.defaultMat,
        _ => current,
    };

    public void SetListName(string prefix)
    {
        if (string.IsNullOrEmpty(atlasName)) return;
        prefix ??= "";
        frameCount = 0;
        sKeyName = atlasName + "+" + prefix;
        framSprites = GetSpriteList(sKeyName);
        // A filled pool list is reused without asking the atlas again.
        if (framSprites.Count > 0) frameCount = framSprites.Count;
        else if (SpriteAtlasTools.getInstance() is { } tools)
        {
            bool twoDigits = tools.HasSprite(atlasName, prefix + "01");
            // Suffix 0 may be missing, but a gap after that ends the search. With "run01" to
            // "run08" and no "run00", the list holds 8 sprites and "run01" sits at index 0.
            for (int i = 0; i < MaxFrames; i++)
            {
                string name = i < 10 && twoDigits ? prefix + "0" + i : prefix + i;
                var sprite = tools.GetSprite(atlasName, name);
                if (sprite is not null)
                {
                    framSprites.Add(sprite);
                    frameCount++;
                }
                else if (i != 0) break;
            }
        }
        // The reference is counted even if no sprite was found, because GetSpriteList has already
        // put the list into the pool.
        AddRefCount(sKeyName);
        usedPool = true;
        InitFramesSpeed();
        if (framSprites.Count > 0) return;
        if (string.IsNullOrEmpty(prefix))
            EngineLog.Error("未找到图集序列帧,PListMonoSpriteRender组件的PListName属性未为空！  atlas=" + atlasName + ",    gameObject = " + Owner.Name);
        else
            EngineLog.Error("未找到图集序列帧,图片帧命名出错！命名后缀要从0或1开始不能中断。  atlasKey=" + atlasName + "+" + prefix + ",    gameObject = " + Owner.Name);
    }

    // ----- durations -----

    private void InitFramesSpeed()
    {
        // Durations are in seconds, and a value from SetFrameSpeed wins over a _specialFrameSpeed
        // entry, which wins over frameSpeed.
        framesSpeed = new float[frameCount];
        for (int i = 0; i < frameCount; i++)
        {
            framesSpeed[i] = frameSpeed;
            if (SetSpeedOf(i) is { } set) framesSpeed[i] = set;
        }
        foreach (var entry in _specialFrameSpeed)
        {
            if (string.IsNullOrEmpty(entry)) continue;
            // An entry reads "index:seconds": "3:0.5" keeps index 3 up for half a second. Entries
            // that don't parse, or whose index lies outside the list, are skipped. The invariant
            // culture keeps the point as decimal sign on every device.
            var parts = entry.Split(':');
            if (parts.Length != 2) continue;
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0 || index >= frameCount) continue;
            if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)) continue;
            framesSpeed[index] = SetSpeedOf(index) ?? seconds;
        }
        bInitFramesSpeed = true;
    }

    /// <summary>
    /// Looks for the index itself, then for the same frame counted from the end: with 8 frames,
    /// index 7 also matches key -1, since 7 - 8 = -1.
    /// </summary>
    private float? SetSpeedOf(int i) =>
        _dicSetFrameSpeed.TryGetValue(i, out var s) || _dicSetFrameSpeed.TryGetValue(i - frameCount, out s) ? s : null;

    private float DurationOf(int i) => framesSpeed is { } d && i >= 0 && i < d.Length ? d[i] : frameSpeed;

    /// <summary>
    /// The value is stored first, so a call made before the list is loaded takes effect when
    /// InitFramesSpeed runs. With a table present it is also written at once: frame -1 of 8 goes to
    /// index 7.
    /// </summary>
    public void SetFrameSpeed(int frame, float speed)
    {
        _dicSetFrameSpeed[frame] = speed;
        if (framesSpeed is null) return;
        if (frame >= 0 && frame < frameCount) framesSpeed[frame] = speed;
        else if (frame < 0 && frame > -frameCount) framesSpeed[frameCount + frame] = speed;
    }

    /// <summary>
    /// Durations are divided by this, so 2 turns 0.1 s into 0.05 s. A deadline already set isn't
    /// changed.
    /// </summary>
    public void SetSpeedScale(float rate) => speedScale = rate;

    // ----- playing -----

    public void RestartWhenPlay(bool bFlag) => bReStart = bFlag;

    public void Play(bool isPlayOverHide, int playTimes) => Start(false, isPlayOverHide, playTimes);

    public void PlayReverse(bool isPlayOverHide, int playTimes) => Start(true, isPlayOverHide, playTimes);

    private void Start(bool reverse, bool isPlayOverHide, int playTimes)
    {
        // Play may come before OnWake, so set-up is done here if it is still open.
        Init();
        if (!bInit || bCleared) return;
        // Turning round without a restart mirrors the position so that play goes on near the same
        // picture. With 8 frames and nCurFrame 3, the new step is 8 - 1 - 3 = 4, which SetSprite
        // mirrors back to sprite 3.
        if (reverse != bReverse && !bReStart && nCurFrame >= 0)
        {
            nCurFrame = frameCount - 1 - nCurFrame;
            nextFrameTime = Time.GameTime + DurationOf(nCurFrame) / speedScale;
        }
        // Must be set before SetSprite(0) below, which in reverse has to show the last sprite.
        bReverse = reverse;
        if (bReStart)
        {
            // With a real delay the frame is hidden until OnFrame lets play begin; otherwise the
            // first picture appears in this very call.
            if (frameCount == 0 || delay > 0.01f) SetSprite(-1);
            else
            {
                SetSprite(0);
                nextFrameTime = Time.GameTime + DurationOf(0) / speedScale;
            }
            nCurFrame = 0;
            fStartTime = Time.GameTime;
            fUsedTime = 0;
        }
        Owner.SetActive(true);
        bStop = false;
        bPlayOverHide = isPlayOverHide;
        _playTimes = playTimes;
        bBlinking = false;
        if (dicSpriteRender.Count > 0) UpdateCurFrameColor();
    }

    public void Continue()
    {
        if (bCleared) return;
        bStop = false;
    }

    /// <summary>Stops; 0 keeps the frame, n above 0 shows frame n counted from 1 (at most the last), below 0 hides.</summary>
    public void Pause(int nFrame)
    {
        Init();
        if (bCleared) return;
        bStop = true;
        if (nFrame == 0) return;
        // SetSprite doesn't touch nCurFrame, so Continue goes on from where play stopped and not
        // from the frame shown here.
        if (nFrame < 0) SetSprite(-1);
        else if (frameCount > 0) SetSprite(Math.Min(nFrame, frameCount) - 1);
    }

    /// <summary>
    /// Takes a step of the pass, or -1 to hide the current frame. Other steps outside the list
    /// change nothing, and nCurFrame is left to the caller.
    /// </summary>
    public void SetSprite(int nFrame)
    {
        if (bCleared || !bInit) return;
        // Mirrored before the lookup, so dicFrames and keyFrame work with list indices in both
        // directions: with 8 frames, step 0 in reverse is index 7.
        if (bReverse && nFrame >= 0) nFrame = frameCount - 1 - nFrame;
        var cur = spriteRenderFirst;
        if (nFrame == -1)
        {
            if (EngineObject.Live(cur)) cur!.Transform.LocalPosition = farAwayPos;
            return;
        }
        if (dicFrames.TryGetValue(nFrame, out var obj))
        {
            if (obj == cur)
            {
                obj.Transform.LocalPosition = pos;
                UpdateCurFrameColor();
                return;
            }
            if (EngineObject.Live(cur)) cur!.Transform.LocalPosition = farAwayPos;
            spriteRenderFirst = obj;
            obj.Transform.LocalPosition = pos;
            UpdateCurFrameColor();
        }
        else
        {
            if (nFrame < 0 || nFrame >= frameCount || !EngineObject.Live(cur)) return;
            cur!.Transform.LocalPosition = farAwayPos;
            // Frame objects are built on first showing, which spreads the cost over the first
            // pass; later passes just move them.
            var clone = SceneObject.Instantiate(cur, cur.Transform.Parent);
            clone.Name = pListName + nFrame;
            clone.Transform.LocalPosition = pos;
            clone.Transform.LocalScale = cur.Transform.LocalScale;
            clone.Transform.LocalRotation = rotateZero;
            dicFrames[nFrame] = clone;
            if (clone.Get<SpriteRenderer>() is { } sr)
            {
                // The frames share one material, and each clone differs from its source in sprite
                // and position.
                sr.SharedMaterial = usedMat;
                sr.Sprite = framSprites[nFrame];
            }
            spriteRenderFirst = clone;
            UpdateCurFrameColor();
        }
        // Compared after mirroring, so it means a list index. Asking for the object that is
        // already current returned earlier and doesn't fire the callback.
        if (keyFrame != -1 && keyFrame == nFrame) Call(onKeyFrame);
    }

    private void Call(PListFrameCallback? callback)
    {
        if (callback is null) return;
        // An exception is logged here so that a failing callback can't break off OnFrame or
        // SetSprite.
        try { callback(Owner, iParam); }
        catch (Exception e) { EngineLog.Error("PListMonoSpriteRender callback: " + e); }
    }

    protected override void OnFrame()
    {
        if (bCleared || frameCount == 0) return;
        // Time is summed from scaled frame times, so fTimeScale affects the delay and the frame
        // durations alike. At 0.5, a 0.1 s frame lasts 0.2 s.
        fUsedTime += Time.FrameTime * fTimeScale;
        float clock = fStartTime + fUsedTime;
        // A stopped player still follows the reference colour, but checks it once per frameSpeed /
        // speedScale instead of on every call.
        if (bStop)
        {
            if (clock > nextFrameTime)
            {
                UpdateCurFrameColor();
                nextFrameTime = clock + frameSpeed / speedScale;
            }
            return;
        }
        if (fUsedTime < delay) return;
        BlinkStep();
        if (clock <= nextFrameTime) return;
        if (nCurFrame < frameCount)
        {
            nextFrameTime = clock + DurationOf(nCurFrame) / speedScale;
            // Has to run before nCurFrame moves on, because the recolouring inside SetSprite finds
            // its frame through nCurFrame.
            SetSprite(nCurFrame);
            nCurFrame++;
        }
        else if (nCurFrame == frameCount)
        {
            if (bLoop || --_playTimes > 0) NextPass(clock);
            else
            {
                if (bPlayOverHide) Owner.SetActive(false);
                // Stopped before the callback, so that onFinish can start a new Play.
                bStop = true;
                if (bShowFirstWhenStop) SetSprite(0);
                Call(onFinish);
            }
        }
    }

    private void NextPass(float clock)
    {
        nCurFrame = 0;
        if (fLoopInterval != 0)
        {
            nextFrameTime = clock + fLoopInterval;
            if (bLoopIntervalHide) SetSprite(-1);
            return;
        }
        // The last frame's time has already run out here, so frame 0 is shown in the same call and
        // the next step is 1. With an interval, OnFrame shows frame 0 after the wait.
        nextFrameTime = clock + DurationOf(0) / speedScale;
        SetSprite(0);
        nCurFrame = 1;
    }

    // ----- colour -----

    public void SetColor(Color col)
    {
        if (bCleared) return;
        bColorChanged = true;
        curColor = new Color(col.R, col.G, col.B, fCurAlpha);
        if (!dicFrames.TryGetValue(nCurFrame, out var obj)) return;
        if (dicSpriteRender.TryGetValue(nCurFrame, out var sr))
        {
            if (sr.Color == curColor) return;
        }
        else
        {
            // Near-white at full alpha is left unpainted as long as this frame has no cached
            // renderer, so the cache fills once a real tint or fade is used.
            if (curColor.R > 0.9999f && curColor.G > 0.9999f && curColor.B > 0.9999f && fCurAlpha > 0.999f) return;
            if (!EngineObject.Live(obj) || obj.Get<SpriteRenderer>() is not { } found) return;
            dicSpriteRender[nCurFrame] = sr = found;
        }
        if (EngineObject.Live(sr)) sr.Color = curColor;
    }

    public void SetAlpha(float fAlpha)
    {
        if (bCleared || fAlpha == fCurAlpha) return;
        // Stored before the repaint, because SetColor reads the alpha from here.
        fCurAlpha = fAlpha;
        bColorChanged = true;
        UpdateCurFrameColor();
    }

    public void StartBlink(float blinkSpeed, int blinkCount)
    {
        if (bCleared) return;
        fBlinkSpeed = blinkSpeed;
        nBlinkCount = blinkCount;
        bBlinking = true;
        bColorChanged = true;
    }

    /// <summary>Follows the reference renderer's colour, which the night tint and the building colours set.</summary>
    public void UpdateCurFrameColor()
    {
        if (bCleared || !EngineObject.Live(default_sr)) return;
        var reference = default_sr!.Color;
        float dr = curColor.R - reference.R, dg = curColor.G - reference.G, db = curColor.B - reference.B, da = curColor.A - reference.A;
        // Squared distance over the four channels: 1e-10 means a difference of about 0.00001, so
        // rounding noise is passed over, while 0.01 in one channel (0.0001 squared) counts. The
        // reference then replaces curColor.
        if (dr * dr + dg * dg + db * db + da * da >= 1e-10f)
        {
            curColor = reference;
            bColorChanged = true;
            EngineLog.Error("检测到序列帧颜色发生改变：" + Owner.Name);
        }
        if (bColorChanged) SetColor(curColor);
    }

    private void BlinkStep()
    {
        if (!bBlinking) return;
        fCurAlpha += Time.FrameTime * fBlinkSpeed;
        // The alpha bounces between 0 and 1: at 0.05 with a step of -0.1 it reaches -0.05, becomes
        // 0.05 and rises from then on. Each bounce takes one from nBlinkCount, and blinking ends
        // when it falls below 0, so a count of 2 ends at the third bounce.
        if (fCurAlpha < 0)
        {
            fCurAlpha = -fCurAlpha;
            fBlinkSpeed = -fBlinkSpeed;
            nBlinkCount--;
        }
        else if (fCurAlpha > 1)
        {
            fCurAlpha = 2 - fCurAlpha;
            fBlinkSpeed = -fBlinkSpeed;
            nBlinkCount--;
        }
        if (nBlinkCount >= 0) SetColor(curColor);
        else bBlinking = false;
    }

    public void ChangeSortingOrder(int sortingValue)
    {
        foreach (var sr in Owner.GetAllInChildren<SpriteRenderer>()) sr.SortingOrder = sortingValue;
    }

    /// <summary>Destroys the frame objects; the frame list and its pool reference stay until the component goes.</summary>
    public void ClearAllFrames()
    {
        // Init refuses to run once bCleared is set, so any open set-up is done first.
        Init();
        if (bInit) bStop = true;
        spriteRenderFirst = null;
        // This includes frame 0, which may be an object the template handed in.
        foreach (var frame in dicFrames.Values)
            if (EngineObject.Live(frame)) EngineObject.DestroyNow(frame);
        dicFrames.Clear();
        bCleared = true;
    }
}
