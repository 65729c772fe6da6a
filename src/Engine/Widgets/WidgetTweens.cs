/*
 * Each method passes Tweens.Run a getter, a setter, the target, the duration and the tweened
 * component.
 */
using System.Numerics;

namespace Engine.Widgets;

/// <summary>Tweens of a UI element's colour and alpha and of a rectangle's anchored position.</summary>
public static class WidgetTweens
{
    public static Tween TweenColor(this Graphic g, Color to, float seconds) =>
        Tweens.Run(() => g.Color, v => g.Color = v, to, seconds, g);

    /// <summary>
    /// The setter reads the colour again on each call and replaces only alpha, so red, green and
    /// blue changed meanwhile are kept.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float seconds) =>
        Tweens.Run(() => g.Color.A, v => g.Color = g.Color with { A = v }, alpha, seconds, g);

    /// <summary>
    /// The position travels as a Vector3 with z 0, which the setter drops.
    /// </summary>
    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float seconds) =>
        Tweens.Run(() => new Vector3(r.AnchoredPosition, 0), v => r.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0), seconds, r);

    public static Tween TweenAnchoredPositionX(this RectTransform r, float x, float seconds) =>
        Tweens.Run(() => r.AnchoredPosition.X, v => r.AnchoredPosition = r.AnchoredPosition with { X = v }, x, seconds, r);

    public static Tween TweenAnchoredPositionY(this RectTransform r, float y, float seconds) =>
        Tweens.Run(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, seconds, r);
}
