using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// The occluding "Panel" beside a window: switched on for screens wider than the design aspect, at start and 7
/// seconds later, never switched off; on the special devices it takes their panel size.
/// </summary>
[TemplateComponent]
public sealed class OcclusionMono : Behaviour
{
    public SceneObject? target;
    public UIAdjustor? adjustor;

    protected override void OnWake() => target = Transform.Find("Panel")?.Owner;

    protected override void OnStart()
    {
        Init();
        CallLater(nameof(ReInit), 7f);
    }

    public void ReInit() => Init();

    public void Init()
    {
        int w = Screen.Width, h = Screen.Height;
        LogSys.Log("Screen.width=" + w);
        LogSys.Log("Screen.height=" + h);
        if (target is not { IsAlive: true } panel) return;
        float ratio = (float)Math.Max(w, h) / Math.Min(w, h);
        if (ratio - AdjustorTools.initialAspect > 0.001f) panel.SetActive(true);
        string model = Device.Model;
        bool special = model is "HUAWEI LIO-AL00" or "HUAWEI LIO-AN00" || StoredSettings.GetInt("deviceModel " + model) == 1;
        if (special && panel.Transform is RectTransform rect)
            rect.SizeDelta = new Vector2(AdjustorTools.specialWidth, AdjustorTools.specialHeight);
    }
}
