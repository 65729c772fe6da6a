namespace Engine;

/// <summary>
/// A picture a camera draws into instead of the screen. The window backend keeps it on the graphics device;
/// headless its pixels are blank. Temporaries are borrowed and given back by size, so a size asked for again
/// reuses the one given back.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly Dictionary<(int W, int H, int Depth), Stack<RenderTexture>> Free = new();
    private static RenderTexture? _active;

    static RenderTexture() => EnginePlayer.Ended += () => { Free.Clear(); _active = null; };

    public RenderTexture(int width, int height, int depthBits = 0, string name = "") : base(name, width, height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs at least one pixel, not {width} x {height}.");
        if (depthBits is < 0 or > 32) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits are 0 to 32.");
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>Counts the renders into it, so that a backend's read copy knows when it is stale.</summary>
    public int RenderCount { get; internal set; }

    internal bool Borrowed;
    internal bool Temporary;

    /// <summary>A temporary given back: nothing may draw into or read from it until it is borrowed again.</summary>
    internal bool IsGivenBack => Temporary && !Borrowed;

    /// <summary>What <see cref="Texture2D.ReadPixels"/> reads; null reads the screen (inside an end-of-frame wait).</summary>
    public static RenderTexture? Active
    {
        get => _active is { IsAlive: true } ? _active : null;
        set => _active = value;
    }

    /// <summary>A temporary of that size: one given back earlier when there is one, else a new one.</summary>
    public static RenderTexture Borrow(int width, int height, int depthBits = 0)
    {
        if (Free.TryGetValue((width, height, depthBits), out var stack))
        {
            while (stack.Count > 0)
            {
                var kept = stack.Pop();
                if (!kept.IsAlive) continue;
                kept.Borrowed = true;
                return kept;
            }
        }
        return new RenderTexture(width, height, depthBits, "Temporary") { Borrowed = true, Temporary = true };
    }

    /// <summary>Returns a temporary for the next <see cref="Borrow"/> of its size; giving one back twice is ignored.</summary>
    public static void GiveBack(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive || !texture.Borrowed) return;
        texture.Borrowed = false;
        if (_active == texture) _active = null;
        var key = (texture.Width, texture.Height, texture.DepthBits);
        if (!Free.TryGetValue(key, out var stack)) Free[key] = stack = new Stack<RenderTexture>(1);
        stack.Push(texture);
    }
}

/// <summary>Where a read of pixels may come from at this point of the frame.</summary>
internal static class ReadBack
{
    /// <summary>True while the tasks waiting for the end of the frame run: the finished screen may be read.</summary>
    internal static bool InEndOfFrame;

    /// <summary>
    /// The source's pixels (rows top to bottom, RGBA) and size: the active render texture's, or the finished
    /// screen's (the interface included) inside an end-of-frame wait. Blank where the backend keeps none.
    /// </summary>
    internal static byte[] Read(out int width, out int height)
    {
        var backend = EnginePlayer.Current?.Backend;
        if (RenderTexture.Active is { } rt)
        {
            width = rt.Width;
            height = rt.Height;
            var pixels = backend?.ReadTexture(rt);
            return pixels is not null && pixels.Length >= width * height * 4 ? pixels : new byte[width * height * 4];
        }
        if (!InEndOfFrame)
            throw new InvalidOperationException(
                "Pixels are read from the active render texture, or from the finished screen inside a task waiting for the end of the frame; there is neither now.");
        width = height = 0;
        var screen = backend?.ReadScreen(out width, out height);
        if (screen is not null && width > 0 && height > 0 && screen.Length >= width * height * 4) return screen;
        width = Screen.Width;
        height = Screen.Height;
        return new byte[width * height * 4];
    }
}

/// <summary>Captures of the finished screen, the interface included.</summary>
public static class ScreenGrab
{
    static ScreenGrab() => EnginePlayer.Ended += Waiting.Clear;

    /// <summary>
    /// Asks for a PNG of this frame, written once the frame has ended, at a path under the persistent data folder.
    /// A path that leaves the folder is refused with a logged error; false then.
    /// </summary>
    public static bool ToFile(string relativeToPersistentData)
    {
        if (EnginePlayer.Current is not { } player)
        {
            EngineLog.Error("Screenshot refused: no player is running.");
            return false;
        }
        if (ResolveUnderPersistentData(relativeToPersistentData) is not { } full)
        {
            EngineLog.Error($"Screenshot refused: \"{relativeToPersistentData}\" is not a file path inside the persistent data folder.");
            return false;
        }
        // Asked for between frames: the next frame's picture.
        var into = player.InFrame ? player.LastFrame.ScreenshotRequests : Waiting;
        if (!into.Contains(full)) into.Add(full);
        return true;
    }

    private static readonly List<string> Waiting = new();

    internal static void TakeWaiting(FrameReport frame)
    {
        if (Waiting.Count == 0) return;
        frame.ScreenshotRequests.AddRange(Waiting);
        Waiting.Clear();
    }

    /// <summary>The finished screen as a new texture; only inside a task waiting for the end of the frame.</summary>
    public static Texture2D ReadScreen()
    {
        var pixels = ReadBack.Read(out int w, out int h);
        var t = new Texture2D(w, h, "Screen");
        t.WritePixels(pixels, w, h, new Rect(0, 0, w, h), 0, 0);
        t.Apply();
        return t;
    }

    internal static string? ResolveUnderPersistentData(string? relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || relative.IndexOf('\0') >= 0) return null;
        try
        {
            string root = Path.GetFullPath(AppPaths.PersistentData);
            string full = Path.GetFullPath(Path.Combine(root, relative));
            string rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal) || Path.EndsInDirectorySeparator(full)) return null;
            return full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
