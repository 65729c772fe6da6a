using Engine;

/// <summary>A sprite-frame animation; only its play state is kept here until its frames are drawn.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class PListMonoSpriteRender : Behaviour
{
    public bool isPlaying;
    public bool isPlayOverHide;
    public int playTimes;
    public int curFrame = 1;
    public int frameCount;

    private static bool _reported;

    private static void Report()
    {
        if (_reported) return;
        _reported = true;
        EngineLog.Information("PListMonoSpriteRender: sprite-frame animations keep their play state only; no frames are drawn yet.");
    }

    public void Play(bool isPlayOverHide, int playTimes)
    {
        Report();
        this.isPlayOverHide = isPlayOverHide;
        this.playTimes = playTimes;
        isPlaying = true;
    }

    /// <summary>Stops on the given frame (from 1).</summary>
    public void Pause(int frame)
    {
        Report();
        isPlaying = false;
        curFrame = frame;
    }

    public void Continue() => isPlaying = true;

    public void ClearAllFrames()
    {
        isPlaying = false;
        frameCount = 0;
        curFrame = 1;
    }
}
