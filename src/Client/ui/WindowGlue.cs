using Data;
using Engine;
using Engine.Widgets;
using sluaAux;
using Utils;

/// <summary>Switches its object off after a time counted in physics steps.</summary>
[TemplateComponent]
public sealed class HideDelay : Behaviour
{
    public float fDelay = -1;
    public float usedTime;

    public void SetDelayTime(float f)
    {
        fDelay = f;
        usedTime = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (fDelay < 0) return;
        usedTime += Time.PhysicsStep;
        if (usedTime < fDelay) return;
        Owner.SetActive(false);
        fDelay = -1;
        usedTime = 0;
    }
}

/// <summary>Switches its object off after a time of frames and says so.</summary>
[TemplateComponent]
public sealed class HideDelay2 : Behaviour
{
    public float fDelay = -1;
    public float usedTime;
    public Action<SceneObject>? OnComplete;

    public void SetDelayTime(float f)
    {
        fDelay = f;
        usedTime = 0;
    }

    protected override void OnFrame()
    {
        if (fDelay < 0) return;
        usedTime += Time.FrameTime;
        if (usedTime < fDelay) return;
        Owner.SetActive(false);
        fDelay = -1;
        usedTime = 0;
        OnComplete?.Invoke(Owner);
    }
}

/// <summary>Calls a script back once after a time; the object stays on.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ActiveDoDelay : Behaviour
{
    public delegate void DelayCallBack(SceneObject go, float i, string s);

    [DoNotToLua] public float delayTime = -1;
    [DoNotToLua] public float useTime;
    public DelayCallBack? callBack;
    [DoNotToLua] public float iParam;
    [DoNotToLua] public string sParam = "";

    public static ActiveDoDelay Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAdd<ActiveDoDelay>();
    }

    public void setData(float delayT, DelayCallBack? cb, float i, string s)
    {
        delayTime = delayT;
        useTime = 0;
        callBack = cb;
        iParam = i;
        sParam = s ?? "";
    }

    protected override void OnFrame()
    {
        if (delayTime < 0) return;
        useTime += Time.FrameTime;
        if (useTime < delayTime) return;
        delayTime = -1;
        callBack?.Invoke(Owner, iParam, sParam);
    }
}

/// <summary>Keeps a window's children hidden for a while after it wakes.</summary>
[TemplateComponent]
public sealed class DelayToShowChildren : Behaviour
{
    public float delayTime;

    protected override void OnWake()
    {
        if (delayTime > 0)
        {
            ToHideChildren();
            CallLater(nameof(ToShowChildren), delayTime);
        }
        else
        {
            ToShowChildren();
        }
    }

    public void ToHideChildren() => SetChildren(false);

    public void ToShowChildren() => SetChildren(true);

    private void SetChildren(bool on)
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.SetActive(on);
    }
}

/// <summary>Fills its label when it wakes: the scripts' "LuaText" entry, else the game text of the key.</summary>
[TemplateComponent]
public sealed class StaticLabel : Behaviour
{
    public string key = "";
    public bool FromLua = true;

    protected override void OnWake()
    {
        if (Owner.Get<TextLabel>() is not { } label) return;
        if (string.IsNullOrEmpty(key))
        {
            LogSys.LogWarning("key is empty", this);
            return;
        }
        label.Text = UtilTools.Wrap(Lookup(key, FromLua));
    }

    private static string Lookup(string key, bool fromLua)
    {
        var host = SceneObject.FindFirst<luaSvrManager>();
        if (!fromLua || host is not { IsLoaded: true }) return GameText.GetStr(key) ?? key;
        if (host.GetLuaState() is not { } lua) return "";
        if (lua["LuaText"] is LuaTable table && table[key] is { } entry) return luaSvrManager.AsText(entry) ?? "";
        return GameText.GetStr(key) ?? key;
    }
}

/// <summary>Marks an object of a window as a template to copy from.</summary>
[TemplateComponent]
public sealed class UITemplate : Behaviour
{
}
