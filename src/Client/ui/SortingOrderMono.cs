using Engine;
using Engine.Widgets;
using sluaAux;

/// <summary>
/// Keeps a part of a window that renders on its own (a nested canvas, effects, sprites) at the window canvas's
/// order plus an offset, and registers with the window's behaviour so that depth changes re-apply it.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SortingOrderMono : Behaviour
{
    /// <summary>Offsets relative to the window canvas; <see cref="SetByCode"/> means code sets the offset.</summary>
    public enum Level
    {
        Bottom = -2,
        Down = -1,
        Middle = 0,
        Up = 1,
        Top = 2,
        SuperTop = 3,
        SuperHighestTop = 4,
        SetByCode = 100,
    }

    public Level offset = Level.Middle;
    private int iOffset;
    private Canvas? wincanvas;
    private bool dispose;
    private bool bInit;
    private luaBehaviour? luaMono;

    [DoNotToLua] public int OffsetInForce => iOffset;
    [DoNotToLua] public luaBehaviour? RegisteredWith => luaMono;

    public static SortingOrderMono Get(SceneObject go) => go.GetOrAdd<SortingOrderMono>();

    public void SetOffset(int toOffset, SceneObject? parent)
    {
        offset = Level.SetByCode;
        UpdateOffset(toOffset, parent);
    }

    public void Reset() => UpdateOffset(iOffset, null);

    [DoNotToLua]
    public void UpdateOffset(int toOffset, SceneObject? parent)
    {
        if (dispose) return;
        Init();
        if (!IsAlive) return;
        iOffset = toOffset;
        int baseOrder = 0;
        if (wincanvas is not null && EngineObject.Live(wincanvas))
        {
            baseOrder = wincanvas.SortingOrder;
        }
        else
        {
            wincanvas = parent is not null && EngineObject.Live(parent) ? parent.Get<Canvas>() : null;
            if (wincanvas is null && NearestBehaviour() is { } mono) wincanvas = mono.Owner.Get<Canvas>();
            if (wincanvas is not null) baseOrder = wincanvas.SortingOrder;
        }
        int order = baseOrder + iOffset;
        if (Owner.Get<Canvas>() is { } own)
        {
            own.SortingOverride = true;
            own.SortingOrder = order;
            return;
        }
        // One list for every call: a depth change re-applies all of a window's sorting children at once.
        var renderers = Scratch;
        Owner.GetAllInChildren(renderers, true);
        for (int i = 0; i < renderers.Count; i++) renderers[i].SortingOrder = order;
        renderers.Clear();
    }

    private static readonly List<Renderer> Scratch = new();

    [DoNotToLua]
    public void Init()
    {
        if (bInit) return;
        bInit = true;
        if (luaMono is not null && EngineObject.Live(luaMono)) luaMono.RemoveSortOrderMono(this);
        luaMono = NearestBehaviour();
        luaMono?.AddSortOrderMono(this);
    }

    // The nearest window behaviour at or above the object; the light twin keeps no sorting list.
    private luaBehaviour? NearestBehaviour()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.Owner.Get<luaBehaviour>() is { } b and not luaBind) return b;
        return null;
    }

    protected override void OnWake() => Init();

    protected override void OnStart()
    {
        if (offset != Level.SetByCode) UpdateOffset((int)offset, null);
    }

    protected override void OnParentChanged()
    {
        bInit = false;
        wincanvas = null;
        UpdateOffset(iOffset, null);
    }

    protected override void OnDestroyed()
    {
        dispose = true;
        wincanvas = null;
        if (luaMono is not null) luaMono.RemoveSortOrderMono(this);
        luaMono = null;
    }
}
