// STUB: owned by the services work; replaced whole.
namespace Engine;

public sealed class ImmediateGui
{
    /// <summary>Render phase: the pass records into the frame's report.</summary>
    internal void BeginPass(FrameReport report) { }
    internal void EndPass() { }
}
