using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Whether a window can be opened here. raylib's X11 build crashes the process when it cannot reach
/// a display, so on Linux the display is tried first with libX11 itself.
/// </summary>
/// <remarks>
/// The first connection that gets through is kept open for the rest of the process. An X server
/// resets itself when its last client leaves, and connections made during the reset are refused: a
/// check that closed its connection would set off that reset just before raylib connects (and the
/// window's close would set it off before the next window), and raylib does not survive the refusal.
/// </remarks>
public static class DisplayCheck
{
    private static readonly Lock _gate = new();
    private static IntPtr _x11;
    private static IntPtr _held;

    /// <returns>Null when a window can be opened, otherwise why not.</returns>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "There is no display: DISPLAY is not set.";
        lock (_gate)
        {
            if (_x11 == IntPtr.Zero && !Load()) return "libX11 (libx11-6) is not installed.";
            return Connect() ? null : $"The display {display} cannot be reached.";
        }
    }

    /// <summary>Loads libX11 for good: the kept connection lives in it.</summary>
    private static unsafe bool Load()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return false;
        // raylib's windowing asks for this too; it has to come before the process's first connection.
        ((delegate* unmanaged<int>)NativeLibrary.GetExport(x11, "XInitThreads"))();
        _x11 = x11;
        return true;
    }

    /// <summary>Tries a fresh connection, so a display that went away is noticed; the first one that works is kept.</summary>
    private static unsafe bool Connect()
    {
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        IntPtr connection = open(null);
        if (connection == IntPtr.Zero) return false;
        if (_held == IntPtr.Zero) _held = connection;
        else close(connection); // the kept one stays, so this close cannot reset the server
        return true;
    }
}
