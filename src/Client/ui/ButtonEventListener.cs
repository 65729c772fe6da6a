using Engine;
using Engine.Widgets;
using Utils;

/// <summary>Turns a UI object into a button for the scripts: a click calls the bound callback with its parameters.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ButtonEventListener : Behaviour, IClickReceiver
{
    public delegate void VoidDelegate(SceneObject go, int iParam, string sParam);

    /// <summary>The parameters bound with one event.</summary>
    [CustomLuaClass]
    public sealed class CallbackParams
    {
        public int iParam;
        public string sParam = "";
    }

    public VoidDelegate? onClick;
    private readonly Dictionary<string, CallbackParams> _dicCallback = new(StringComparer.Ordinal);
    public int iParam;
    public string? sParam;

    /// <summary>The object's listener, added when missing; an engine button on the object goes at the frame's end.</summary>
    public static ButtonEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Get<Button>() is { } button) Destroy(button);
        return go.GetOrAdd<ButtonEventListener>();
    }

    /// <summary>Stores the parameters under the bind name and assigns the callback of that name.</summary>
    public static void Bind(SceneObject go, string sType, VoidDelegate? func, int iParam, string sParam)
    {
        ButtonEventListener? listener = go is null ? null : Get(go);
        if (listener is null)
        {
            LogSys.LogError((go?.Name ?? "null") + " 上还有Button");
            return;
        }
        if (!listener._dicCallback.TryGetValue(sType, out var entry)) listener._dicCallback[sType] = entry = new CallbackParams();
        entry.iParam = iParam;
        entry.sParam = sParam;
        if (sType == "onClick") listener.onClick = func;
        listener.iParam = iParam;
        listener.sParam = sParam;
    }

    public void OnPointerClick(PointerEvent e)
    {
        var callback = onClick;
        if (callback is null) return;
        (int i, string s) = _dicCallback.TryGetValue("onClick", out var entry) ? (entry.iParam, entry.sParam) : (iParam, sParam ?? "");
        try
        {
            callback(Owner, i, s);
        }
        catch (Exception ex)
        {
            EngineLog.Error("button " + Owner.Name + ": " + ex);
        }
    }
}
