using System.Numerics;
using Engine;
using Engine.Widgets;

namespace sluaAux;

/// <summary>
/// Which types the scripts see: every client type with an export mark, and the engine types on the list below.
/// A further engine type is one more line here (or a call to <see cref="Add"/> before registration).
/// </summary>
public static class LuaExports
{
    private static readonly object Gate = new();
    private static readonly HashSet<Type> Listed =
    [
        typeof(EngineObject),
        typeof(SceneObject),
        typeof(ObjectTemplate),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(Tween),
        typeof(Time),
        typeof(EngineLog),
        typeof(Color),
        typeof(Vector2),
        typeof(Vector3),
        // Cells of the map: the edit point and the cell under a world point.
        typeof(Vector2Int),
        typeof(Vector3Int),
        // What the window scripts drive: widgets, their events, graphics, canvases and cameras.
        typeof(Button),
        typeof(Toggle),
        typeof(Slider),
        typeof(InputField),
        typeof(ScrollView),
        typeof(ValueEvent),
        typeof(Image),
        typeof(RawImage),
        typeof(TextLabel),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(RectTransform),
        typeof(Camera),
        // The skeletal armatures the scripts hand to the facade, and the animations they hear of.
        typeof(ArmatureComponent),
        typeof(ArmatureAnimationState),
        // The value curve the scripts build on their curve component, and its wrap modes.
        typeof(KeyCurve),
        typeof(CurveWrap),
    ];
    private static List<Type>? _marked;

    public static void Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate) Listed.Add(type);
    }

    public static bool IsExported(Type type)
    {
        if (type.IsDefined(typeof(CustomLuaClassAttribute), false) || type.IsDefined(typeof(CustomExLuaClassAttribute), false))
            return !type.IsGenericTypeDefinition;
        lock (Gate) return Listed.Contains(type);
    }

    /// <summary>Everything to register, in a fixed order (by full name).</summary>
    public static IReadOnlyList<Type> All()
    {
        lock (Gate)
        {
            _marked ??= typeof(LuaExports).Assembly.GetTypes().Where(t => !t.IsGenericTypeDefinition && !IsHiddenNested(t)
                && (t.IsDefined(typeof(CustomLuaClassAttribute), false) || t.IsDefined(typeof(CustomExLuaClassAttribute), false))).ToList();
            return _marked.Concat(Listed).Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        }
    }

    private static bool IsHiddenNested(Type t)
    {
        for (var outer = t; outer is not null; outer = outer.DeclaringType)
            if (outer.IsDefined(typeof(DoNotToLuaAttribute), false)) return true;
        return false;
    }
}
