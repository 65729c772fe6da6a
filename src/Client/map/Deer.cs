/*
 * Drives a train that has a back view for setting out and a front view for coming back, only one
 * of them shown at a time. OnWake looks up the parts by name and fills the dictionaries and lists
 * that the other methods work on, so it has to run first. ChangeState picks the view, clip and
 * carriage look, and restarts the countdown that OnFrame runs in the idle states until the deer
 * rests. The carriage setters change one carriage by its number, 1 to 5, and parts missing from
 * the model are skipped.
 */
using Engine;

/// <summary>
/// The two setting-out states use the back view and the two come-back states the front view;
/// ChangeState has no case for Unset or Hide, which leave the views as they are.
/// </summary>
[CustomLuaClass]
public enum DeerState { Unset = 0, SetoutIdel = 1, ComebackIdel = 2, Setout = 3, Comeback = 4, Hide = 5 }

/// <summary>The deer-drawn train: back and front views, up to five carriages with their states and items, a rest now and then.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class Deer : Behaviour
{
    private DeerState deerState;
    /// <summary>
    /// Starts at a value no real layer is expected to have, so the first SetSortingLayer call is
    /// not taken for a repeat.
    /// </summary>
    private int curLayer = int.MinValue;
    private SceneObject? backObj, frontObj;
    private Animator? backAni, frontAni;
    private SceneObject? speedLineBack, speedLineFront;
    private readonly Dictionary<int, SceneObject> dicBackCarriages = new(), dicFrontCarriages = new();
    /// <summary>
    /// Carriage number to its state1, state2 and state3 objects at indices 0, 1 and 2; an entry is
    /// null where the model lacks that object.
    /// </summary>
    private readonly Dictionary<int, List<SceneObject?>> dicBackCarriagesStates = new(), dicFrontCarriagesStates = new();
    private readonly Dictionary<int, SpriteRenderer> dicBackCarriagesItem = new(), dicFrontCarriagesItem = new();
    private readonly Dictionary<int, SceneObject> dicSatisfy = new();
    private List<SpriteRenderer>? listSpriteRenderer;
    private List<ParticleSystem>? listParticle;
    private bool bSit;
    private float changeSitTime;
    private Transform? cachTransform;

    [DoNotToLua] public DeerState State => deerState;
    [DoNotToLua] public bool Sitting => bSit;

    protected override void OnWake()
    {
        cachTransform = Transform;
        backObj = Transform.Find("lu_fanmian")?.Owner;
        frontObj = Transform.Find("lu_zhengmian")?.Owner;
        backAni = ActorParts.AnimatorAt(backObj?.Transform, "lu_fan");
        frontAni = ActorParts.AnimatorAt(frontObj?.Transform, "lu_zheng");
        speedLineBack = backAni?.Transform.Find("xiaolu/lululu")?.Owner;
        speedLineFront = frontAni?.Transform.Find("xiaolu/lululu")?.Owner;
        for (int i = 1; i <= 5; i++)
        {
            Carriage(backObj, i, dicBackCarriages, dicBackCarriagesStates, dicBackCarriagesItem);
            Carriage(frontObj, i, dicFrontCarriages, dicFrontCarriagesStates, dicFrontCarriagesItem);
            // The "satisfy" object is looked for only under state1 of the back view, and starts
            // hidden until ChangeSatisfyState shows it.
            if (dicBackCarriagesStates.TryGetValue(i, out var states) && ActorParts.Deep(states[0]?.Transform, "satisfy") is { } satisfy)
            {
                dicSatisfy[i] = satisfy.Owner;
                satisfy.Owner.SetActive(false);
            }
        }
        // Collected once, so renderers added to the train later are not reached by SetSortingLayer
        // or SetIsAccpetMask.
        listSpriteRenderer = Owner.GetAllInChildren<SpriteRenderer>(true);
        listParticle = Owner.GetAllInChildren<ParticleSystem>(true);
    }

    private static void Carriage(SceneObject? view, int i, Dictionary<int, SceneObject> carriages, Dictionary<int, List<SceneObject?>> states,
        Dictionary<int, SpriteRenderer> items)
    {
        // A carriage absent from the model gets no dictionary entries, and the TryGetValue calls
        // elsewhere then pass over it.
        if (ActorParts.Deep(view?.Transform, "cheban" + i) is not { } c) return;
        carriages[i] = c.Owner;
        var list = new List<SceneObject?> { ActorParts.Deep(c, "state1")?.Owner, ActorParts.Deep(c, "state2")?.Owner, ActorParts.Deep(c, "state3")?.Owner };
        states[i] = list;
        // The item hangs below state2, the look that both come-back states switch on.
        if (ActorParts.Deep(list[1]?.Transform, "Item")?.Owner.Get<SpriteRenderer>() is { } item) items[i] = item;
    }

    /// <summary>
    /// Throws on 0 or 6, for example; without it the dictionary lookups would silently ignore a
    /// wrong number.
    /// </summary>
    private static void Index(int index)
    {
        if (index is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(index), index, "Deer: a carriage is 1 to 5");
    }

    private static void States(Dictionary<int, List<SceneObject?>> all, bool s1, bool s2, bool s3)
    {
        foreach (var list in all.Values)
        {
            list[0]?.SetActive(s1);
            list[1]?.SetActive(s2);
            list[2]?.SetActive(s3);
        }
    }

    public void ChangeState(DeerState state)
    {
        // A repeated state changes nothing: the clip is not restarted, and a resting deer stays at
        // rest.
        if (state == deerState) return;
        deerState = state;
        // Each real change ends the rest and draws a new wait between 5 and 10, counted down only
        // in the idle states.
        bSit = false;
        changeSitTime = UtilTools.BestFloatRandom(5, 10);
        switch (state)
        {
            case DeerState.SetoutIdel:
                backObj?.SetActive(true);
                frontObj?.SetActive(false);
                speedLineBack?.SetActive(false);
                ActorParts.Play(backAni, "lu_fan_stand");
                // Puts every back carriage on state1, so ChangeCarriageFull has to be called after
                // entering this state, or its effect is lost.
                States(dicBackCarriagesStates, true, false, false);
                break;
            case DeerState.ComebackIdel:
                frontObj?.SetActive(true);
                backObj?.SetActive(false);
                speedLineFront?.SetActive(false);
                ActorParts.Play(frontAni, "lu_zheng_stand");
                States(dicFrontCarriagesStates, false, true, false);
                break;
            // Leaves the carriage looks alone, unlike the other three cases, so carriages marked
            // full while idle still show state3 on the way out.
            case DeerState.Setout:
                backObj?.SetActive(true);
                frontObj?.SetActive(false);
                speedLineBack?.SetActive(true);
                ActorParts.Play(backAni, "lu_fan_run");
                break;
            case DeerState.Comeback:
                frontObj?.SetActive(true);
                backObj?.SetActive(false);
                speedLineFront?.SetActive(true);
                ActorParts.Play(frontAni, "lu_zheng_run");
                States(dicFrontCarriagesStates, false, true, false);
                break;
        }
    }

    protected override void OnFrame()
    {
        // bSit makes the rest start once per idle state; only ChangeState clears it.
        if (deerState is not (DeerState.SetoutIdel or DeerState.ComebackIdel) || bSit) return;
        changeSitTime -= Time.FrameTime;
        if (changeSitTime > 0) return;
        bSit = true;
        bool front = deerState == DeerState.ComebackIdel;
        ActorParts.Play(front ? frontAni : backAni, front ? "lu_zheng_paxia" : "lu_fan_paxia");
        // The rest takes two clips: the "paxia" one starts here, and Rest, called by the timer,
        // follows with the "xiuxistand" one.
        _ = new Timer(1, Rest, 0, false);
    }

    private void Rest()
    {
        // The timer can fire after the deer is gone, so the callback checks that it is still alive
        // before touching the animators.
        if (!IsAlive) return;
        bool front = deerState == DeerState.ComebackIdel;
        ActorParts.Play(front ? frontAni : backAni, front ? "lu_zheng_xiuxistand" : "lu_fan_xiuxistand");
    }

    /// <summary>
    /// Shows carriages 1 to count and hides the others: 3 leaves 4 and 5 hidden, and 0 hides all
    /// five. Both views are set, so the number holds when ChangeState swaps them.
    /// </summary>
    public void ChangeCarriageCount(int count)
    {
        if (count is < 0 or > 5) throw new ArgumentOutOfRangeException(nameof(count), count, "Deer: a train has 0 to 5 carriages");
        for (int i = 1; i <= 5; i++)
        {
            if (dicBackCarriages.TryGetValue(i, out var b)) b.SetActive(i <= count);
            if (dicFrontCarriages.TryGetValue(i, out var f)) f.SetActive(i <= count);
        }
    }

    public void ChangeCarriageFull(int index, bool bFull)
    {
        Index(index);
        foreach (var all in new[] { dicBackCarriagesStates, dicFrontCarriagesStates })
            if (all.TryGetValue(index, out var list))
            {
                // state1 and state3 are switched as opposites, while state2 is left as ChangeState
                // set it.
                list[0]?.SetActive(!bFull);
                list[2]?.SetActive(bFull);
            }
    }

    public void ChangeCarriageItem(int index, string atlasName, string iconName)
    {
        Index(index);
        foreach (var items in new[] { dicBackCarriagesItem, dicFrontCarriagesItem })
        {
            if (!items.TryGetValue(index, out var sr)) continue;
            // An empty atlas name clears the picture; iconName is then not used.
            if (string.IsNullOrEmpty(atlasName)) sr.Sprite = null;
            else SpriteAtlasTools.getInstance()?.SetSprite(sr, atlasName, iconName);
        }
    }

    public void ChangeSatisfyState(int index, bool bSatisfy)
    {
        Index(index);
        // Does nothing for a carriage without a "satisfy" object.
        if (dicSatisfy.TryGetValue(index, out var s)) s.SetActive(bSatisfy);
    }

    public void SetSortingLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        // Renderers named "satisfy" keep a fixed order of TOPBUILD_LAYER - 5, whatever layer the
        // rest of the train moves to.
        foreach (var sr in listSpriteRenderer ?? [])
            if (EngineObject.Live(sr)) sr.SortingOrder = sr.Name == "satisfy" ? GameDefine.TOPBUILD_LAYER - 5 : layer;
        foreach (var ps in listParticle ?? [])
            if (EngineObject.Live(ps) && ps.Renderer is { } r) r.SortingOrder = layer;
    }

    /// <summary>The train's sprites draw outside sprite masks only, whatever the flag.</summary>
    public void SetIsAccpetMask(bool isAccpetMask)
    {
        // Catches both a list not yet filled by OnWake and a model without sprites; either one is
        // logged and nothing changes.
        if (listSpriteRenderer is not { Count: > 0 })
        {
            EngineLog.Error("小鹿的SpriteRenderer是空的！！");
            return;
        }
        foreach (var sr in listSpriteRenderer)
            if (EngineObject.Live(sr)) sr.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
    }
}
