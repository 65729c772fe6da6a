using asset;
using assetloader;
using Engine;
using Engine.Testing;
using Google.Protobuf;

namespace Client.Tests.Map;

/// <summary>A player with the persistent "Singleton", the asset front configured, and a base map put in as loaded.</summary>
internal sealed class MapWorld : IDisposable
{
    /// <summary>The key the front files the base map under in packaged mode.</summary>
    public const string BaseKey = "resources/config/map_base.bytes";

    private readonly bool _savedEditor = GameDefine.IS_EDITOR;
    public readonly TestWorld World = new();
    public readonly LogCapture Log = new();

    public MapWorld(worldmap? baseMap = null)
    {
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        if (baseMap is not null) PutBase(baseMap.ToByteArray());
    }

    public MapData Map => MapData.getInstance()!;

    public string MapFolder => Path.Combine(AppPaths.PersistentData, "MapData");

    public string SelfFile(string id) => Path.Combine(MapFolder, $"map_{id}.data");

    public void PutBase(byte[] bytes) => AssetLoaderMgr.getInstance()!.addAssetBundle(BaseKey, new TextAsset("map_base.bytes", bytes));

    public void Dispose()
    {
        GameDefine.IS_EDITOR = _savedEditor;
        Log.Dispose();
        World.Dispose();
    }

    /// <summary>Cell bytes: state bytes for the key, then bytes 2 to 10 as given.</summary>
    public static byte[] Info(int pos, TileState state, params byte[] rest)
    {
        var bytes = new byte[MapData.BYTE_SIZE];
        int v = pos + (int)state * 10000;
        bytes[0] = (byte)(v >> 8);
        bytes[1] = (byte)v;
        rest.CopyTo(bytes, 2);
        return bytes;
    }

    /// <summary>A base map of Normal grass cells at the keys given.</summary>
    public static worldmap GrassBase(params int[] keys)
    {
        var record = MapData.NewRecord();
        foreach (int key in keys)
            record.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(Info(key, TileState.Normal, 0, 3)) });
        return record;
    }

    /// <summary>The cells around (10, 20), key 1020, the corner (6, 0) the bound test looks at, and (3, 4).</summary>
    public static worldmap SmallBase() => GrassBase(919, 920, 921, 1019, 1020, 1021, 1119, 1120, 1121, 600, 599, 304);

    public static string Hex(byte[] bytes) => Convert.ToHexString(bytes);
}
