namespace Engine;

/// <summary>
/// What the animation phase of a frame runs, in order: animators and legacy animations, then timelines (whose
/// animation tracks win over their poses), then tweens, then particles and trails, so that a particle or trail sees where a tween put
/// its object this frame, all on the frame's scaled time; last the sound sources' bookkeeping on unscaled time, so
/// a sound a timeline or a behaviour started this frame is heard in it. Each stepper guards its own calls into
/// client code.
/// </summary>
internal static class FrameSteppers
{
    private static readonly Action[] Phase = [SteppedList<Animator>.Step, SteppedList<LegacyAnimation>.Step, TimelinePlayers.Step, Tweens.Step, SteppedList<ParticleSystem>.Step, TrailRenderer.StepAll, AudioSources.StepFrame];

    internal static void Run()
    {
        for (int i = 0; i < Phase.Length; i++)
        {
            try { Phase[i](); }
            catch (Exception e) { EngineLog.Exception(e); }   // one faulty stepper costs its own frame, not the others'
        }
    }
}
