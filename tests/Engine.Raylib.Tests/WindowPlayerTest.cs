using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>
/// A player on a real window at 60 frames a second of manual time, its folders under a temporary folder removed
/// afterwards. Where there is no display the backend is made but no player (the window tests skip).
/// </summary>
public abstract class WindowPlayerTest : IDisposable
{
    /// <param name="backend">Makes the window backend, given the temporary folder; a plain one when null.</param>
    /// <param name="configure">Changes the player's settings before it starts.</param>
    protected WindowPlayerTest(Func<TempFolder, WindowBackend>? backend = null, Action<EngineConfig>? configure = null)
    {
        Backend = backend?.Invoke(Temp) ?? new WindowBackend();
        if (!WindowFactAttribute.HasDisplay)
        {
            Player = null!;
            return;
        }
        var config = new EngineConfig
        {
            PersistentDataPath = Temp.File("persistent"),
            StreamingAssetsPath = Temp.File("streaming"),
            DataPath = Temp.File("data"),
            BuiltInResourcesPath = Temp.File("resources"),
            TemporaryCachePath = Temp.File("cache"),
            Clock = new ManualClock(1.0 / 60),
        };
        try
        {
            configure?.Invoke(config);
            Player = new EnginePlayer(config, Backend);
        }
        catch
        {
            // xunit disposes no test whose constructor threw: a window left open here would refuse every later one.
            Backend.Dispose();
            Temp.Dispose();
            throw;
        }
    }

    protected TempFolder Temp { get; } = new();
    protected WindowBackend Backend { get; }
    protected EnginePlayer Player { get; }

    /// <summary>Runs a frame whose picture is captured to a PNG in the temporary folder, and reads it back.</summary>
    protected Picture Shot(string name)
    {
        string path = Temp.File(name + ".png");
        Backend.CaptureNextFrame(path);
        Player.RunFrame();
        return Picture.Read(path);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        try { Player?.Dispose(); }
        finally
        {
            Backend.Dispose();
            Temp.Dispose();
        }
    }
}
