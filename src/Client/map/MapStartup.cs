using Engine;

namespace map;

/// <summary>What the start-up asks of the town map.</summary>
public interface IMapStartup
{
    /// <summary>Drops the friends' maps once enough were downloaded.</summary>
    void CheckToClearFriendMap();
}

/// <summary>Where the start-up reaches the town map: the map data itself, unless a test records the call.</summary>
public static class MapStartup
{
    private static IMapStartup _current = RealMap.Instance;

    public static IMapStartup Current { get => _current; set => _current = value ?? RealMap.Instance; }

    private sealed class RealMap : IMapStartup
    {
        public static readonly RealMap Instance = new();
        public void CheckToClearFriendMap() => MapData.getInstance()?.CheckToClearFriendMap();
    }
}
