/*
 * Shows two kinds of crop, one that changes picture stage by stage and one that swaps a growing
 * picture for a ripe one, both timed against the server clock. UpdateData takes the crop and its
 * finish time; with bPlant an icon drops in first, and growth starts when its tween ends. While
 * bStart is set, OnFrame works out the remaining time again, and once it reaches zero the state
 * becomes Ripe and the polling stops. Scripts hear of ripeness through "Field:Mature", with "1" or
 * "2" for the kind and the building id. BuildId has to be set before UpdateData, as sorting and
 * events use it.
 */
using System.Numerics;
using Engine;

[CustomLuaClass]
public enum FieldState { Unset = 0, UnGrow = 1, Growing = 2, Ripe = 3, Plant = 4 }

/// <summary>
/// A crop plot on a field building's "normal/seed": its picture changes stage by stage on the server clock until the
/// finish time, then it sways and tells the scripts the crop is ripe.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class Field : Behaviour
{
    private SpriteRenderer? sp;
    private SpriteRenderer? actionIcon;
    private Animator? plantAnimator;
    private Sprite?[]? listSprites;
    private FieldState state = FieldState.UnGrow;
    private AutoHideObj? completeEffect;
    private int buildId;
    private int seedId;
    /// <summary>
    /// Seconds left until endTime, not a point in time; CheckSeedStage refreshes it and UpdateState
    /// then reads it.
    /// </summary>
    private int lastTime;
    private float totalTime;
    private int startTime;
    private int endTime;
    /// <summary>
    /// Seconds between two pictures: 100 seconds over 5 pictures is 25, as the first picture shows
    /// at once and 4 changes follow.
    /// </summary>
    private float averageTime;
    private int curStage = 1;
    private bool bStart;
    /// <summary>
    /// The material found before any swaying one was put on; Reset needs it to undo what Show did.
    /// </summary>
    private Material? defaultMat;
    public Material? swayMat;

    public FieldState State => state;
    public int BuildId { get => buildId; set => buildId = value; }
    /// <summary>Written values are ignored: the seed comes only with <see cref="UpdateData"/>.</summary>
    public int SeedId { get => seedId; set { } }
    [DoNotToLua] public int CurStage => curStage;
    [DoNotToLua] public bool Following => bStart;

    protected override void OnWake() => FindParts();

    /// <summary>
    /// Safe to repeat, since parts already found are kept and missing ones are looked up again.
    /// UpdateData calls it too, because data can arrive before the start.
    /// </summary>
    private void FindParts()
    {
        sp ??= Owner.Get<SpriteRenderer>();
        actionIcon ??= Transform.Find("actionIcon")?.Owner.Get<SpriteRenderer>();
        plantAnimator ??= Owner.Get<Animator>();
        if (completeEffect is null && Transform.Find("completeEffect") is { } effect) completeEffect = effect.Owner.GetOrAdd<AutoHideObj>();
        // Made before a first planting, which may come in the frame the view is made, before the start.
        defaultMat ??= sp?.SharedMaterial;
        swayMat ??= new Material(Shaders.Find("Custom/Plant")!);
    }

    protected override void OnStart() => FindParts();

    /// <summary>When the data was set, and the seconds of growth (the scripts' to read).</summary>
    [DoNotToLua] public (int Start, float Total) Timing => (startTime, totalTime);

    protected override void OnFrame()
    {
        if (bStart) UpdateState();
    }

    private int Count => listSprites?.Length ?? 0;

    /// <summary>
    /// Picks the picture by the share of growth that has passed. With 100 seconds, 5 pictures and
    /// 40 seconds left, (100 - 40) / 25 = 2.4 gives stage 2. A crop past its finish time is held at
    /// the last picture, and with no pictures the result is 0.
    /// </summary>
    private int CheckSeedStage()
    {
        lastTime = endTime - UtilTools.GetServerTime();
        float raw = (totalTime - lastTime) / averageTime;
        // A zero total makes averageTime zero and the division infinite or NaN. NaN becomes stage
        // 0, and the clamp brings infinity into int range before the cast.
        int stage = float.IsNaN(raw) ? 0 : (int)Math.Floor(Math.Clamp(raw, int.MinValue / 2f, int.MaxValue / 2f));
        return Math.Clamp(stage, 0, Math.Max(Count - 1, 0));
    }

    private void Show(int stage)
    {
        if (sp is null) return;
        sp.Sprite = listSprites is { Length: > 0 } list ? list[stage] : null;
        // The last picture sways. Only Reset puts the default material back, and a single picture
        // counts as the last one from the start.
        if (stage == Count - 1 && Count > 0) sp.SharedMaterial = swayMat;
    }

    /// <summary>
    /// finishTime is on the server clock and totaltime is the length of growth in seconds. A crop
    /// that is not being planted now joins at the stage its clock says, so a half-grown one appears
    /// half grown.
    /// </summary>
    public void UpdateData(int seedid, bool bPlant, int finishTime, float totaltime, Sprite? iconSprite, Sprite?[] sprites)
    {
        FindParts();
        UpdateLayer();
        seedId = seedid;
        totalTime = totaltime;
        endTime = finishTime;
        listSprites = sprites ?? [];
        if (actionIcon is not null)
        {
            actionIcon.Owner.SetActive(false);
            actionIcon.Sprite = iconSprite;
        }
        startTime = UtilTools.GetServerTime();
        // Float division, so one picture gives infinity instead of an exception, and
        // CheckSeedStage then returns stage 0.
        averageTime = totaltime / (Count - 1);
        lastTime = endTime - startTime;
        if (bPlant)
        {
            state = FieldState.Plant;
            if (actionIcon is null)
            {
                Planted();
                return;
            }
            var t = actionIcon.Transform;
            // Ends tweens of an earlier planting, which would otherwise move the same icon along
            // with the new ones.
            Tweens.StopAll(t);
            t.LocalPosition = new Vector3(0.05f, 0.4f, -1);
            actionIcon.Owner.SetActive(true);
            t.TweenScale(new Vector3(0.4f, 0.4f, 0.4f), 0.3f);
            // Growth begins only in Planted, after the 0.3 second drop, so the crop does not
            // appear before its icon lands.
            t.TweenLocalMoveY(0, 0.3f).WhenDone(Planted);
            return;
        }
        state = FieldState.Growing;
        bStart = true;
        // Setting curStage here means UpdateState sees a change, and tells the scripts, only for
        // stages reached later.
        curStage = CheckSeedStage();
        Show(curStage);
    }

    private void Planted()
    {
        // The tween can finish after the field was destroyed.
        if (!IsAlive) return;
        actionIcon?.Owner.SetActive(false);
        state = FieldState.Growing;
        bStart = true;
        curStage = CheckSeedStage();
        Show(curStage);
        if (plantAnimator is not null)
        {
            plantAnimator.Enabled = true;
            plantAnimator.Rebind();
            plantAnimator.Play("click");
        }
    }

    /// <summary>
    /// CheckSeedStage must run first because it refreshes lastTime, tested below. The last stage
    /// falls together with the finish: with 100 seconds and 5 pictures, 1 second left still gives
    /// 3.96, stage 3, and 0 left gives stage 4.
    /// </summary>
    public void UpdateState()
    {
        int stage = CheckSeedStage();
        if (stage != curStage)
        {
            curStage = stage;
            Show(stage);
            if (stage == Count - 1) ScriptEvents.Host.CallLuaFuncParam("Field:Mature", "1", buildId);
        }
        if (lastTime > 0) return;
        state = FieldState.Ripe;
        ShowComplete();
        bStart = false;
    }

    private void ShowComplete()
    {
        if (completeEffect is null) return;
        completeEffect.Owner.SetActive(true);
        completeEffect.SetHideTime(1);
    }

    /// <summary>
    /// Jumps to the last picture without reading the clock or sending "Field:Mature". endTime keeps
    /// its old value, so bStart must go off or the next frame would choose a stage from it.
    /// </summary>
    public void QuickGrowing()
    {
        totalTime = 0;
        state = FieldState.Ripe;
        ShowComplete();
        bStart = false;
        curStage = Math.Max(Count - 1, 0);
        Show(curStage);
    }

    /// <summary>
    /// Takes the sorting order of the building's origin tile. A building that is unknown or has no
    /// tiles leaves the orders as they are.
    /// </summary>
    public void UpdateLayer()
    {
        if (BuildsManager.getInstance()?.GetBuildData(buildId) is not { } data || data.tiles.Count == 0) return;
        var o = data.GetOriginTile();
        int order = TilesManager.getInstance()?.GetTileSortingLayer(o.X, o.Y) ?? 0;
        if (sp is not null) sp.SortingOrder = order;
        if (actionIcon is not null) actionIcon.SortingOrder = order;
    }

    public void Rotate(bool bRotate) => Transform.LocalEulerAngles = bRotate ? new(0, 180, 0) : default;

    /// <summary>
    /// Returns the view to an empty plot but keeps buildId and the found parts.
    /// </summary>
    public void Reset()
    {
        seedId = lastTime = endTime = startTime = 0;
        averageTime = totalTime = 0;
        state = FieldState.UnGrow;
        curStage = 1;
        bStart = false;
        if (sp is not null)
        {
            sp.SharedMaterial = defaultMat;
            sp.Sprite = null;
        }
        if (actionIcon is not null) actionIcon.Sprite = null;
        listSprites = null;
        Transform.LocalEulerAngles = default;
    }
}

/// <summary>
/// A crop hole on a field building's "normal/seed": a growing picture, then the ripe item bobbing with sparkles,
/// timed by the server clock.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class FieldHole : Behaviour
{
    private Transform? cachTransform;
    /// <summary>
    /// Starts as Unset, so the first change to UnGrow passes the setter's equality check and hides
    /// both pictures.
    /// </summary>
    private FieldState state;
    private int buildId;
    private int seedId;
    public BuildMono? parentMono;
    private SpriteRenderer? growingSp, actionIcon, matureSp;
    private ParticleSystem?[] effecParticleSystems = [];
    private SpriteRenderer? growingIcon;
    private AutoHideObj? completeEffect;
    private SceneObject? matureEffects;
    private int lastTime;
    private float totalTime;
    private int startTime;
    private int endTime;
    private bool bStart;
    private bool _found;

    /// <summary>
    /// The setter switches the child objects to fit the state, so changes go through it and not the
    /// field. Plant has no case: the pictures stay as they were while the icon drops.
    /// </summary>
    public FieldState State
    {
        get => state;
        set
        {
            if (value == state) return;
            state = value;
            FindParts();
            switch (value)
            {
                case FieldState.UnGrow:
                    growingSp?.Owner.SetActive(false);
                    matureSp?.Owner.SetActive(false);
                    break;
                case FieldState.Growing:
                    growingSp?.Owner.SetActive(true);
                    matureSp?.Owner.SetActive(false);
                    break;
                case FieldState.Ripe:
                    growingSp?.Owner.SetActive(false);
                    matureSp?.Owner.SetActive(true);
                    matureEffects?.SetActive(true);
                    break;
            }
        }
    }

    public int BuildId { get => buildId; set => buildId = value; }
    /// <summary>Written values are ignored: the seed comes only with <see cref="UpdateData"/>.</summary>
    public int SeedId { get => seedId; set { } }
    [DoNotToLua] public bool Following => bStart;
    [DoNotToLua] public (int Start, float Total) Timing => (startTime, totalTime);
    [DoNotToLua] public Transform? CachTransform => cachTransform;

    /// <summary>
    /// Looks the children up once; one missing at that time stays null, and users of the parts
    /// check for that.
    /// </summary>
    private void FindParts()
    {
        if (_found) return;
        _found = true;
        cachTransform = Transform;
        growingSp = Transform.Find("Growing")?.Owner.Get<SpriteRenderer>();
        actionIcon = Transform.Find("actionIcon")?.Owner.Get<SpriteRenderer>();
        matureSp = Transform.Find("Mature")?.Owner.Get<SpriteRenderer>();
        matureEffects = Transform.Find("Effect")?.Owner;
        growingIcon = Transform.Find("Effect/2002_growingIcon")?.Owner.Get<SpriteRenderer>();
        if (Transform.Find("completeEffect") is { } effect) completeEffect = effect.Owner.GetOrAdd<AutoHideObj>();
        effecParticleSystems = [Transform.Find("Effect/lizi")?.Owner.Get<ParticleSystem>(), Transform.Find("Effect/glow")?.Owner.Get<ParticleSystem>()];
    }

    protected override void OnStart()
    {
        FindParts();
        if (matureSp is not null)
        {
            var t = matureSp.Transform;
            // The ripe picture rises 0.03 above its placed height in 2 seconds and returns. One
            // setup is enough, as State only shows and hides the object.
            t.TweenLocalMoveY(t.LocalPosition.Y + 0.03f, 2).Ease(EaseKind.Linear).Repeat(-1, RepeatKind.BackAndForth);
        }
        State = FieldState.UnGrow;
    }

    protected override void OnFrame()
    {
        if (bStart) CheckHoleState();
    }

    /// <summary>
    /// Moves the state on by the clock: Ripe at zero or less, otherwise Growing. Entering Growing
    /// turns on the polling in OnFrame, and ripening turns it off.
    /// </summary>
    private void CheckHoleState()
    {
        lastTime = endTime - UtilTools.GetServerTime();
        if (lastTime <= 0)
        {
            // Keeps the effect and the event to one per ripening; a new crop has to leave Ripe
            // first.
            if (state == FieldState.Ripe) return;
            State = FieldState.Ripe;
            bStart = false;
            if (completeEffect is not null)
            {
                completeEffect.Owner.SetActive(true);
                completeEffect.SetHideTime(1);
            }
            ScriptEvents.Host.CallLuaFuncParam("Field:Mature", "2", buildId);
        }
        else if (state != FieldState.Growing)
        {
            State = FieldState.Growing;
            bStart = true;
        }
    }

    public void UpdateData(int seedid, bool bPlant, int finishTime, float totaltime, Sprite? seedSprite, Sprite? itemIcon, Color color, Color otherColor)
    {
        FindParts();
        seedId = seedid;
        if (growingSp is not null) growingSp.Sprite = seedSprite;
        if (matureSp is not null) matureSp.Sprite = itemIcon;
        if (actionIcon is not null)
        {
            actionIcon.Sprite = itemIcon;
            actionIcon.Owner.SetActive(false);
        }
        foreach (var ps in effecParticleSystems)
        {
            if (ps is null) continue;
            ps.Main.StartColor = color;
            // Clearing removes particles still alive in the former crop's colour before the system
            // starts again.
            ps.Stop();
            ps.Clear();
            ps.Play();
        }
        if (growingIcon is not null) growingIcon.Color = otherColor;
        endTime = finishTime;
        totalTime = totaltime;
        startTime = UtilTools.GetServerTime();
        lastTime = endTime - startTime;
        if (!bPlant || actionIcon is null)
        {
            // With no icon to drop, passing through Plant still takes a replanted hole out of
            // Ripe, so CheckHoleState acts on the new times.
            if (bPlant) State = FieldState.Plant;
            CheckHoleState();
            return;
        }
        State = FieldState.Plant;
        var t = actionIcon.Transform;
        Tweens.StopAll(t);
        t.LocalPosition = new Vector3(0.05f, 0.6f, -2);
        actionIcon.Owner.SetActive(true);
        t.TweenScale(new Vector3(0.4f, 0.4f, 0.4f), 0.3f);
        t.TweenLocalMoveY(0.2f, 0.3f).WhenDone(() =>
        {
            // The hole may be gone by the time the drop ends.
            if (!IsAlive) return;
            actionIcon.Owner.SetActive(false);
            parentMono?.PlayClickAnimatiom();
            CheckHoleState();
        });
    }

    public void UpdateState() => CheckHoleState();

    /// <summary>
    /// Moves the finish to now and lets CheckHoleState ripen the hole, so the effect and event come
    /// as in normal growth; a hole already Ripe stays unchanged.
    /// </summary>
    public void QuickGrowing()
    {
        totalTime = 0;
        endTime = UtilTools.GetServerTime();
        CheckHoleState();
    }

    public void Rotate(bool bRotate) => Transform.LocalEulerAngles = bRotate ? new(0, 180, 0) : default;

    /// <summary>
    /// Hides the pictures through State, then empties them. endTime is kept, so bStart must be off
    /// to stop OnFrame from using it.
    /// </summary>
    public void Reset()
    {
        State = FieldState.UnGrow;
        seedId = lastTime = 0;
        totalTime = 0;
        bStart = false;
        if (growingSp is not null) growingSp.Sprite = null;
        if (matureSp is not null) matureSp.Sprite = null;
        if (actionIcon is not null) actionIcon.Sprite = null;
    }
}
