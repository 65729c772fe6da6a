/*
 * OnStart measures the window's own rect once and derives every position and scale from it through
 * MoveY, Scale and the tables of child paths. Positions and the glow widths depend on the height,
 * the particle scales on the window's local scale. A path that is not found is skipped, so a
 * window that lacks some parts still gets the rest adjusted.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Utils;

/// <summary>
/// The fixed layout fix of the portrait spin window: moves its bottom parts and rescales its glow particles for
/// the window's height against the 1136 design height, once when it starts.
/// </summary>
[TemplateComponent]
public sealed class FruitAdjust : Behaviour
{
    private static readonly string[] Spin1 =
    [
        "bot/spin/auto/zidonghuxi/ParticleSystem1", "bot/spin/free/zidonghuxi/ParticleSystem1",
        "bot/spin/free/mianfeicishu/ParticleSystem1", "bot/spin/normal/mianfeicishu/ParticleSystem1",
    ];
    private static readonly string[] Breath = ["bot/spin/auto/zidonghuxi/zidonghuxi", "bot/spin/free/zidonghuxi/zidonghuxi"];
    private static readonly string[] Spin3 = ["bot/spin/free/mianfeicishu/ParticleSystem3", "bot/spin/normal/mianfeicishu/ParticleSystem3"];
    private static readonly string[] Spin45 =
    [
        "bot/spin/free/mianfeicishu/ParticleSystem4", "bot/spin/normal/mianfeicishu/ParticleSystem4",
        "bot/spin/free/mianfeicishu/ParticleSystem5", "bot/spin/normal/mianfeicishu/ParticleSystem5",
    ];
    private const string Glow = "Container/topbg/mianfei/jiemi_mianfei_light/";
    /// <summary>
    /// C is the x scale at the design height and B is what it loses for each 144 units of extra
    /// height.
    /// </summary>
    private static readonly (string Path, float B, float C)[] GlowScales =
    [
        ("k_lizi/k_lizi2", 0.073000014f, 0.933f),
        ("k_lizi/k_l", 0.13800001f, 0.998f),
        ("k_lizi (1)/k_lizi2", 0.067499995f, 1.1875f),
        ("k_lizi (1)/k_l", 0.08650005f, 1.2065f),
        ("k_lizi (2)/k_lizi2", 0.09399998f, 0.964f),
        ("k_lizi (2)/k_l", 0.14999998f, 1.02f),
        ("k_lizi (3)/k_lizi2", 0.089999974f, 1.03f),
        ("k_lizi (3)/k_l", 0.099999964f, 1.04f),
    ];

    protected override void OnStart()
    {
        if (Transform is not RectTransform own) return;
        float h = own.Rect.Height;
        // A height of 1280 gives a = 144 and t = 1, which puts "bot" at about -645, "bottomleft"
        // at -375 and "Container" at -567. At 1136 both are 0 and the constants alone remain.
        float a = h - 1136, t = a / 144;
        var s = Transform.LocalScale;
        var c = CultureInfo.InvariantCulture;
        LogSys.LogError("rootX = " + s.X.ToString(c) + " rootY = " + s.Y.ToString(c) + "rootZ =" + s.Z.ToString(c));
        LogSys.LogError("expandHeight == " + h.ToString(c));

        MoveY("bot", -0.5138889f * a - 571);
        MoveY("bottomleft", a / 6 - 399);
        MoveY("Container", -0.2083333f * a - 537);

        foreach (var path in Spin1) Scale(path, new Vector3(16.853193f * s.X, 12.966549f * s.Y, 12.966549f * s.Z));
        // The partner systems sit at the same paths with another number; the negative x scale
        // mirrors them.
        foreach (var path in Spin1)
            Scale(path.Replace("ParticleSystem1", "ParticleSystem2", StringComparison.Ordinal), new Vector3(-16.853193f * s.X, 12.966549f * s.Y, 12.966549f * s.Z));
        foreach (var path in Breath) Scale(path, new Vector3(10.989654f * s.X, 12.837291f * s.Y, 10.838165f * s.Z));
        foreach (var path in Spin3) Scale(path, new Vector3(10.954666f * s.X, 12.966549f * s.Y, 12.966549f * s.Z));
        foreach (var path in Spin45) Scale(path, new Vector3(13.866666f * s.X, 13.866666f * s.Y, 13.866666f * s.Z));

        // Only x is replaced, y and z stay. At t = 1 the first entry gets 0.933 - 0.073 = 0.86.
        foreach (var (path, b, cc) in GlowScales)
            if (Transform.Find(Glow + path) is { } glow) glow.LocalScale = glow.LocalScale with { X = cc - b * t };
    }

    private void MoveY(string path, float y)
    {
        // Only a child with a rect transform is moved, and its x is kept.
        if (Transform.Find(path) is RectTransform rect) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    private void Scale(string path, Vector3 scale)
    {
        // The scale is set outright, not multiplied with the child's old one.
        if (Transform.Find(path) is { } child) child.LocalScale = scale;
    }
}
