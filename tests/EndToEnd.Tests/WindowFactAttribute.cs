namespace EndToEnd.Tests;

/// <summary>A play in a real window: skipped where there is no display to open it on.</summary>
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = "No display (DISPLAY is not set); run under Xvfb to open the window.";
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
