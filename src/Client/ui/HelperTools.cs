/*
 * Gives scripts static helpers that answer a null object or component with zero, null, false, a
 * plain string or no action, so callers need not check first. Both width methods end in Advances,
 * one with a fixed device font and size, the other with the label's own. RemoveStringRich starts
 * StringRichCount at the beginning of a string. The measuring font is the only state kept between
 * calls.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Widgets;

/// <summary>What the scripts call while building windows: text widths and cuts, tag counts, sorting orders, small tweens, animations.</summary>
[CustomLuaClass]
public static class HelperTools
{
    private const string MeasuringFontName = "FZY4JW";
    private const int MeasuringFontSize = 18;
    private static FontAsset? s_measuringFont;

    /// <summary>The device font the widths are measured in, made once and kept while it lives.</summary>
    internal static FontAsset? MeasuringFont
    {
        get
        {
            // A destroyed font fails the test and is replaced on the next use.
            if (s_measuringFont is { IsAlive: true } f) return f;
            return s_measuringFont = FontAsset.Device(MeasuringFontName);
        }
    }

    /// <summary>
    /// Width at the fixed measuring font and size, whatever label the text is meant for; zero when
    /// the font is missing.
    /// </summary>
    public static int GetStrFontlen(string str)
    {
        if (string.IsNullOrEmpty(str) || MeasuringFont is not { } font) return 0;
        return (int)Advances(font, str, MeasuringFontSize);
    }

    public static float GetStrFontlenByText(TextLabel text, string str)
    {
        if (text is null || string.IsNullOrEmpty(str) || text.DrawnFont is not { } font) return 0;
        return Advances(font, str, text.FontSize);
    }

    private static float Advances(FontAsset font, string str, int size)
    {
        // The glyphs are requested at this size before the loop looks them up at the same size.
        font.PrepareCharacters(str, size);
        float sum = 0;
        // Runes keep a surrogate pair together as one glyph. Each advance is cut to a whole number
        // before adding, so three of 9.6 give 27, not 28; a character without a glyph adds
        // nothing.
        foreach (Rune rune in str.EnumerateRunes())
            if (font.TryGetGlyph(rune.Value, size, out var glyph)) sum += (int)glyph.Advance;
        return sum;
    }

    /// <summary>
    /// Only counts the colour pairs; the string is not changed or returned.
    /// </summary>
    public static int RemoveStringRich(string _str)
    {
        int index = 0, count = 0;
        StringRichCount(ref index, _str, ref count);
        return count;
    }

    /// <summary>
    /// Counts "&lt;color=#rrggbb&gt;…&lt;/color&gt;" pairs from <paramref name="index"/> on, moving it past each pair
    /// by the 23 characters a seven-character colour's tags take.
    /// </summary>
    public static void StringRichCount(ref int index, string _str, ref int m_count)
    {
        if (_str is null) return;
        while (true)
        {
            // Nothing is left once the index is at or past the end.
            if (index < 0 || index >= _str.Length) return;
            // From here p and k are offsets within this remainder, so they are added to index
            // rather than assigned to it.
            string rest = _str[index..];
            if (rest.Length < 20) return;
            bool matched = false;
            for (int p = 0; p < rest.Length && !matched; p++)
            {
                // The match is ordinal and case-sensitive, and the length test keeps the seven
                // characters within the string.
                if (rest[p] != '<' || p + 7 > rest.Length || string.CompareOrdinal(rest, p, "<color=", 0, 7) != 0) continue;
                string tail = rest[(p + 7)..];
                if (tail.Length < 15) return;
                int q = tail.IndexOf('>');
                // An opening tag that is never closed by '>' is passed over and the search goes on
                // behind it.
                if (q < 0 || tail.Length <= 8) continue;
                string body = tail[(q + 1)..];
                for (int k = 0; k < body.Length; k++)
                {
                    // Fewer than eight characters cannot hold the closing tag, so the whole count
                    // ends here, keeping the pairs found so far.
                    if (body.Length - k < 8) return;
                    if (body[k] != '<' || string.CompareOrdinal(body, k, "</color>", 0, 8) != 0) continue;
                    m_count += 1;
                    // The 23 is 15 for the opening tag and 8 for the closing one. In
                    // "ab<color=#ff0000>hi</color>" p is 2 and k is 2, so index moves to 27, the
                    // end of the string.
                    index += p + k + 23;
                    matched = true;
                    break;
                }
            }
            // Without a match index has not moved, and another round would repeat forever.
            if (!matched) return;
        }
    }

    public static void SetCanvas(SceneObject go, int order)
    {
        // Adds to the present order, so repeated calls accumulate, unlike SetCanvasByValue, which
        // replaces it.
        if (go?.Get<Canvas>() is { } canvas) canvas.SortingOrder += order;
    }

    public static void SetCanvasByValue(SceneObject go, int order)
    {
        if (go?.Get<Canvas>() is { } canvas) canvas.SortingOrder = order;
    }

    /// <summary>
    /// Returns the sum without changing the canvas; zero means no canvas was found.
    /// </summary>
    public static int GetCanvasSort(SceneObject go, int order) => go?.Get<Canvas>() is { } canvas ? canvas.SortingOrder + order : 0;

    public static Tween? DoMoveByRectTransform(RectTransform rt, Vector2 to) => rt?.TweenAnchoredPosition(to, 0.5f);

    public static Tween? DoFacade(SceneObject go) =>
        go?.Get<Graphic>() is { } graphic ? graphic.TweenFade(1, 1).Repeat(-1, RepeatKind.BackAndForth) : null;

    public static void SetTextColor(SceneObject go, Color Maincolor, Color OutLineColor)
    {
        // Each component is looked up on its own, so an object with several outline kinds has them
        // all coloured.
        if (go is null) return;
        if (go.Get<TextLabel>() is { } text) text.Color = Maincolor;
        if (go.Get<OutlineEffect>() is { } outline) outline.EffectColor = OutLineColor;
        if (go.Get<Outline8>() is { } outline8) outline8.EffectColor = OutLineColor;
        if (go.Get<OutLineEx>() is { } outlineEx) outlineEx.OutlineColor = OutLineColor;
    }

    public static void PlayAnimationLoop(LegacyAnimation anim, string clipName)
    {
        if (anim is null || anim.States.Count == 0) return;
        // An empty name means the default clip, whose state is found by comparing clips; a missing
        // state ends the call before anything is changed.
        var state = string.IsNullOrEmpty(clipName)
            ? (anim.DefaultClip is { } clip ? anim.States.FirstOrDefault(s => s.Clip == clip) : null)
            : anim[clipName];
        if (state is null) return;
        if (state.Wrap != CurveWrap.Loop) state.Wrap = CurveWrap.Loop;
        anim.Enabled = true;
        if (string.IsNullOrEmpty(clipName)) anim.Play();
        else anim.Play(clipName);
    }

    public static void StopAnimationAtFirstFrame(LegacyAnimation anim, string animName)
    {
        if (anim is null || animName is null || anim[animName] is not { } state) return;
        // Play comes first to make the state active; Sample then applies the pose at time zero,
        // and only afterwards is the state disabled so that it stays there.
        anim.Play(animName);
        state.CurrentTime = 0;
        anim.Sample();
        state.Enabled = false;
    }

    public static float AnimatorPlayPercent(Animator animator, int layerIndex) => animator?.CurrentState(layerIndex).NormalizedTime ?? 0;

    /// <summary>
    /// Looks at layer 0 only.
    /// </summary>
    public static bool IsAnimatorPlayName(Animator animator, string name) => animator is not null && animator.CurrentState(0).IsName(name);

    public static void SetAnimatorNormalizedTime(Animator animator, string animName, int layerIndex, float value) =>
        animator?.Play(animName, layerIndex, value);

    public static RigidBody? AddRigidbody3D(SceneObject go) => go?.GetOrAdd<RigidBody>();

    public static string GetTextWithEllipsisStr(TextLabel text, string value)
    {
        if (text is null || value is null) return value ?? "";
        var size = text.RectTransform?.Rect.Size ?? Vector2.Zero;
        var generator = new TextGenerator();
        // Lays the text out in the label's own rectangle and settings to learn how many characters
        // fit; the label itself is not changed.
        generator.Run(value, text.LayoutSettings(size));
        int shown = generator.VisibleCharacterCount;
        // With ten characters of which six are visible, the result is the first five plus the
        // dots.
        if (shown >= value.Length) return value;
        // Nothing shown has no character to give up for the dots.
        return shown <= 1 ? "..." : value[..(shown - 1)] + "...";
    }
}
