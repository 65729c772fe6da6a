using System.Text;
using asset;
using Engine;
using Engine.Testing;
using sdk;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>
/// A player with the persistent "Singleton", the asset front configured as at start, and a script archive written
/// from the scripts given (every other one scrambled, as shipped archives mix both).
/// </summary>
internal sealed class HostWorld : IDisposable
{
    private readonly (string Program, string Source, int Timeout) _saved =
        (ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, luaSvrManager.DownloadTimeoutSeconds);

    public readonly TestWorld World;
    public readonly LogCapture Log = new();
    public readonly FakeScriptDownload Download = new();

    public HostWorld(Action<EngineConfig>? configure = null)
    {
        ClientDefine.LOCAL_PROGRAM_VERSION = "1.0.0";
        ClientDefine.LOCAL_SOURCE_VERSION = "1000";
        World = new TestWorld(configure);
        new SceneObject("Singleton").MarkSurviveSceneLoads();
        AssetManager.InitConfig();
        SdkServices.Scripts = Download;
    }

    public luaSvrManager Host => luaSvrManager.getInstance()!;

    public string ArchivePath => Path.Combine(AppPaths.StreamingAssets, "android", luaSvrManager.ArchiveName);

    /// <summary>Writes the archive: each script under its file name without folders and extension.</summary>
    public void WriteArchive(IReadOnlyDictionary<string, string> scripts, string? path = null)
    {
        var writer = new AssetPackageWriter();
        int i = 0;
        foreach (var (file, text) in scripts)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            if (i++ % 2 == 1) bytes = Zentrova_EncryptFile.EncryptForStore(bytes);
            writer.Add(luaSvrManager.ScriptAssetName(file), "text", bytes);
        }
        path ??= ArchivePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes(AssetPackageWriter.ClientHeadLength));
    }

    /// <summary>Starts the host and steps until it is loaded, within a bound of frames.</summary>
    public luaSvrManager Start(int limit = 100)
    {
        var host = Host;
        host.initialize();
        for (int i = 0; i < limit && !host.IsLoaded; i++) World.Step();
        return host;
    }

    public LuaState Lua => Host.GetLuaState()!;

    /// <summary>A global of the scripts as text (a sequence joined by spaces).</summary>
    public string? Global(string name) => Lua[name] switch
    {
        LuaTable t => string.Join(" ", Enumerable.Range(1, t.Length).Select(k => luaSvrManager.AsText(t[k]))),
        var v => luaSvrManager.AsText(v),
    };

    public void Dispose()
    {
        SdkServices.Scripts = null!;
        network.protobuf.NetworkStartup.Current = null!;
        AssetPackage.CloseAll(destroyTakenAssets: true);
        Log.Dispose();
        World.Dispose();
        (ClientDefine.LOCAL_PROGRAM_VERSION, ClientDefine.LOCAL_SOURCE_VERSION, luaSvrManager.DownloadTimeoutSeconds) = _saved;
    }
}

internal sealed class FakeScriptDownload : IScriptDownload
{
    public string LuaXiaZaiURL { get; set; } = "";
    public bool bUpdateServreTimedOut { get; set; }
    public bool bGreenBag { get; set; }
    public string ReviewingVersion { get; set; } = "";
}
