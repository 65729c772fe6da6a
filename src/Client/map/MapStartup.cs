using Engine;

namespace map;

/// <summary>What the start-up asks of the town map before it exists.</summary>
public interface IMapStartup
{
    /// <summary>Drops a friend's map left over from the last run.</summary>
    void CheckToClearFriendMap();
}

/// <summary>Where the start-up reaches the town map; the stand-in has no map to clear.</summary>
public static class MapStartup
{
    private static IMapStartup _current = NoMap.Instance;

    public static IMapStartup Current { get => _current; set => _current = value ?? NoMap.Instance; }

    private sealed class NoMap : IMapStartup
    {
        public static readonly NoMap Instance = new();
        public void CheckToClearFriendMap() { }
    }
}
