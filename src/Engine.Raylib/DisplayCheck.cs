using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened here. raylib's X11 build crashes the process when it cannot reach
/// a display, so on Linux the display is tried first with libX11 itself.
/// </summary>
public static class DisplayCheck
{
    /// <returns>Null when a window can be opened, otherwise why not.</returns>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "There is no display: DISPLAY is not set.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return "libX11 (libx11-6) is not installed.";
        try
        {
            return CanConnect(x11) ? null : $"The display {display} cannot be reached.";
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool CanConnect(IntPtr x11)
    {
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr connection = open(null);
        if (connection == IntPtr.Zero) return false;
        close(connection);
        return true;
    }
}
