using Engine;

/// <summary>What the speed-driven mover asks of the battle manager: whether the battle is paused.</summary>
public interface IBattlePause
{
    bool IsPause();
}

/// <summary>Where the movers read the battle's pause flag; until the battle manager is given, the battle never pauses.</summary>
public static class BattlePause
{
    private static IBattlePause? _source;
    private static bool _told;

    static BattlePause()
    {
        EnginePlayer.Ended += () =>
        {
            _source = null;
            _told = false;
        };
    }

    public static IBattlePause? Source { get => _source; set => _source = value; }

    public static bool IsPause()
    {
        if (_source is not null) return _source.IsPause();
        if (!_told)
        {
            _told = true;
            EngineLog.Information("BattlePause: no battle manager yet; the battle counts as running.");
        }
        return false;
    }
}
