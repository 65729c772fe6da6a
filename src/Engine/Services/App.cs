// STUB: owned by the services work; replaced whole. The public members below are pinned: keep them.
namespace Engine;

public static class App
{
    /// <summary>Frames a second the window paces to; -1 or 0: as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = -1;
}
