using System.Diagnostics;
using Engine;
using Utils;

namespace sluaAux;

/// <summary>The lifecycle moments a behaviour forwards; each member's name is its key in the script's table.</summary>
[CustomLuaClass]
public enum ELuaMonoFunc
{
    Wake = 0,
    Start = 1,
    Frame = 2,
    Enable = 3,
    Disable = 4,
    Destroy = 5,
}

/// <summary>
/// Attaches a script to a scene object: the script file returns a table whose functions get the object's
/// lifecycle moments. A window's behaviour also keeps the window's sorting-order children.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public class luaBehaviour : Behaviour
{
    private static readonly ELuaMonoFunc[] Moments = Enum.GetValues<ELuaMonoFunc>();
    private static readonly string[] Keys = Enum.GetNames<ELuaMonoFunc>();

    public string bindScript = "";
    public string folder = "";
    private LuaSvr? _luaSvr;
    private readonly LuaFunction?[] _luaFuncs = new LuaFunction?[Moments.Length];
    private LuaFunction? _luaUpdate;
    private readonly List<SortingOrderMono> _listSortOrderMono = new();

    /// <summary>Empties the bindings and binds the script again.</summary>
    public void loadLuaScript()
    {
        ClearBindings();
        if (string.IsNullOrEmpty(bindScript)) bindScript = luaSvrManager.getInstance()?.getDynLuaMono(Owner.Name) ?? "";
        _luaSvr = luaSvrManager.getInstance()?.luaSvr;
        safeCallLuaScript();
    }

    public void safeCallLuaScript()
    {
        if (string.IsNullOrEmpty(bindScript)) return;
        var state = _luaSvr?.luaState;
        if (state is null || state.IsDisposed) return;
        var (ok, result) = state.DoFile(bindScript);
        if (!ok || result is null) return;
        if (result is not LuaTable table)
        {
            EngineLog.Error($"{bindScript} returned a {result.GetType().Name}, not a table");
            (result as IDisposable)?.Dispose();
            return;
        }
        using (table)
        {
            foreach (var moment in Moments)
            {
                object? value = table[Keys[(int)moment]];
                if (value is null) continue;
                if (value is not LuaFunction fn)
                {
                    EngineLog.Error($"{bindScript}: the value under \"{Keys[(int)moment]}\" is not a function");
                    (value as IDisposable)?.Dispose();
                    return;
                }
                if (!Bind(moment, fn)) fn.Dispose();
            }
        }
        _luaUpdate = BindsFrame ? _luaFuncs[(int)ELuaMonoFunc.Frame] : null;
    }

    /// <summary>Whether the per-frame moment is bound at all.</summary>
    private protected virtual bool BindsFrame => true;

    public void addLuaFunctionBind(ELuaMonoFunc moment, LuaFunction? func)
    {
        if (func is not null) Bind(moment, func);
    }

    private bool Bind(ELuaMonoFunc moment, LuaFunction func)
    {
        if (moment == ELuaMonoFunc.Frame && !BindsFrame) return false;
        if (_luaFuncs[(int)moment] is not null) return false;
        _luaFuncs[(int)moment] = func;
        return true;
    }

    /// <summary>Calls the moment's function with the object; its first result, or null when none is bound.</summary>
    public object? callLuaFunction(ELuaMonoFunc moment)
    {
        if (bindScript is null) return null;
        var fn = _luaFuncs[(int)moment];
        if (fn is null || fn.IsReleased) return null;
        return fn.Call(Owner);
    }

    private void ClearBindings()
    {
        for (int i = 0; i < _luaFuncs.Length; i++)
        {
            _luaFuncs[i]?.Dispose();
            _luaFuncs[i] = null;
        }
        _luaUpdate = null;
    }

    // ---- sorting-order children ----

    public void AddSortOrderMono(SortingOrderMono mono)
    {
        if (mono is not null) _listSortOrderMono.Add(mono);
    }

    public void RemoveSortOrderMono(SortingOrderMono mono) => _listSortOrderMono.Remove(mono);

    public void ResetWinSortingOrder()
    {
        for (int i = 0; i < _listSortOrderMono.Count; i++) _listSortOrderMono[i].Reset();
    }

    [DoNotToLua] public int SortOrderMonoCount => _listSortOrderMono.Count;

    // ---- lifecycle forwards ----

    /// <summary>Whether the wake writes its timing line whatever the log switch says.</summary>
    private protected virtual bool AlwaysTimeWake => false;

    protected override void OnWake()
    {
        bool timed = AlwaysTimeWake || LogSys._bEnableLog;
        long began = timed ? Stopwatch.GetTimestamp() : 0;
        loadLuaScript();
        callLuaFunction(ELuaMonoFunc.Wake);
        if (timed)
            EngineLog.Information(bindScript + ":" + Stopwatch.GetElapsedTime(began).TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnStart() => callLuaFunction(ELuaMonoFunc.Start);

    protected override void OnFrame()
    {
        var fn = _luaUpdate;
        if (fn is null || fn.IsReleased) return;
        int top = fn.BeginCall();
        if (top < 0) return;
        fn.EndCallVoid(top, 0);
    }

    protected override void OnEnabled() => callLuaFunction(ELuaMonoFunc.Enable);

    protected override void OnDisabled()
    {
        if (HostAlive) callLuaFunction(ELuaMonoFunc.Disable);
    }

    protected override void OnDestroyed()
    {
        if (HostAlive) callLuaFunction(ELuaMonoFunc.Destroy);
        ClearBindings();
    }

    private bool HostAlive => _luaSvr?.luaState is { IsDisposed: false } && luaSvrManager.getInstance() is not null;
}

/// <summary>A window template's behaviour; it acts exactly as <see cref="luaBehaviour"/>.</summary>
[CustomLuaClass]
[TemplateComponent]
public class LuaWinMono : luaBehaviour
{
    public const string _container = "Container";
    public UI.Controller.LuaWinController? _controller;
}

/// <summary>A lighter behaviour: the five moments other than the per-frame one, and no sorting list.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class luaBind : luaBehaviour
{
    private protected override bool BindsFrame => false;
    private protected override bool AlwaysTimeWake => true;
}
