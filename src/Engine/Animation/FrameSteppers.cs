namespace Engine;

/// <summary>
/// What the animation phase of a frame runs, in order, on the frame's scaled time: animators, then tweens,
/// then particles and trails, so that a particle or trail sees where a tween put its object this frame.
/// Each stepper guards its own calls into client code.
/// </summary>
internal static class FrameSteppers
{
    private static readonly Action[] Phase = [Animators.Step, Tweens.Step, ParticleSystems.Step, TrailRenderer.StepAll];

    internal static void Run()
    {
        for (int i = 0; i < Phase.Length; i++)
        {
            try { Phase[i](); }
            catch (Exception e) { EngineLog.Exception(e); }   // one faulty stepper costs its own frame, not the others'
        }
    }
}
