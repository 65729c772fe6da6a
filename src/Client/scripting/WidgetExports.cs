using System.Runtime.CompilerServices;
using Engine;
using Engine.Widgets;

namespace sluaAux;

/// <summary>The engine's interface types the window scripts drive: widgets, their events, graphics, canvases and cameras.</summary>
internal static class WidgetExports
{
    internal static readonly Type[] Types =
    [
        typeof(Button), typeof(Toggle), typeof(Slider), typeof(InputField), typeof(ScrollView), typeof(ValueEvent),
        typeof(Image), typeof(RawImage), typeof(TextLabel), typeof(Canvas), typeof(CanvasGroup),
        typeof(RectTransform), typeof(Camera),
    ];

    // Before anything in this assembly runs, so the list is whole at the first registration.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        foreach (var t in Types) LuaExports.Add(t);
    }
}
