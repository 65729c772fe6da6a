using System.Globalization;
using Engine;

/// <summary>
/// Measures the frame rate over half-second intervals of real time and, when the server URL table asks for it,
/// draws it top left in large red text. Keeps the screen from sleeping from the moment it starts.
/// </summary>
public sealed class ShowFPS : Behaviour
{
    private const double BytesPerMegabyte = 1024 * 1024;

    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public GuiStyle? style;

    public static bool bShowFPS;
    /// <summary>Nothing in the client sets it; the memory line and its gathering then never run.</summary>
    public static bool bShowMem;

    public string s_MemInfo = "";
    public Camera? mainCamera;

    // The label's text is made again only when the rate changes, not at every pass.
    private float _labelFps = float.NaN;
    private string _label = "";

    static ShowFPS()
    {
        EnginePlayer.Ended += () =>
        {
            bShowFPS = false;
            bShowMem = false;
        };
    }

    protected override void OnStart()
    {
        App.NeverSleep = true;
        // A value set before the start is lost; the URL table sets it later, during the version check.
        bShowFPS = false;
        bShowMem = false;
        f_LastInterval = Time.RealTimeSinceStartup;
        i_Frames = 0;
        style = new GuiStyle { Background = false, TextColor = new Color(1, 0, 0, 1), FontSize = 50 };
    }

    protected override void OnFrame()
    {
        i_Frames++;
        float now = Time.RealTimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
            if (bShowMem) s_MemInfo = MemorySummary();
        }
    }

    protected override void OnImmediateGui(ImmediateGui gui)
    {
        if (!bShowFPS) return;
        gui.Color = new Color(1, 0, 0, 1);
        if (!f_Fps.Equals(_labelFps))
        {
            _labelFps = f_Fps;
            _label = "FPS: " + f_Fps.ToString("f0", CultureInfo.InvariantCulture);
        }
        gui.Label(new Rect(0, 50, 200, 50), _label, style);
        if (bShowMem) gui.Label(new Rect(0, 60, 200, 50), "MEM: " + s_MemInfo, style);
    }

    /// <summary>Managed memory in whole megabytes: committed by the runtime, its unused part, the heap and its use.</summary>
    private static string MemorySummary()
    {
        var info = GC.GetGCMemoryInfo();
        long used = GC.GetTotalMemory(false);
        long committed = info.TotalCommittedBytes;
        return string.Format(CultureInfo.InvariantCulture, "{0}MB/{1}MB free {2}MB heap {3}MB/{4}MB",
            Mb(used), Mb(committed), Mb(Math.Max(0, committed - info.HeapSizeBytes)), Mb(used), Mb(info.HeapSizeBytes));
    }

    private static long Mb(long bytes) => (long)(bytes / BytesPerMegabyte);
}
