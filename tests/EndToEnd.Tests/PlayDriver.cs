using System.Diagnostics;
using System.Numerics;
using Desktop;
using Engine;
using Engine.Testing;
using Engine.Widgets;
using Xunit.Sdk;

using Canvas = Engine.Widgets.Canvas;

namespace EndToEnd.Tests;

/// <summary>
/// Plays the program in-process, as a user would with the mouse and keys: the app on free ports, its persistent and
/// server folders fresh for the play and kept across restarts, frames run one by one. Each step's failure names the
/// step, the last log lines and the screenshot taken then.
/// </summary>
public sealed class PlayDriver : IDisposable
{
    public static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    private readonly List<string> _log = new();
    private readonly Action<string, string, LogKind> _onLog;
    private int _step;
    private string _stepName = "";
    private int _logMark;
    private int _runMark;

    public PlayDriver()
    {
        Folder = Path.Combine(Path.GetTempPath(), "townclient-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Shots = Path.Combine(RepositoryRoot(), "TestResults", "e2e");
        Directory.CreateDirectory(Shots);
        _onLog = (text, _, kind) =>
        {
            lock (_log) _log.Add($"[{kind}] {text}");
        };
        EngineLog.MessageReceived += _onLog;
    }

    /// <summary>The play's own folder: persistent data, the servers' data, the cache and the gallery below it.</summary>
    public string Folder { get; }
    public string Persistent => Path.Combine(Folder, "persistent");
    public string ServersData => Path.Combine(Folder, "servers");
    public string Shots { get; }

    public ScriptedInput Input { get; private set; } = new();
    public DesktopApp? App { get; private set; }
    public LocalServers Servers => App?.Servers ?? throw new InvalidOperationException("The app runs without its servers.");

    /// <summary>Starts the program as the play command does with --sample-update, on free ports and the play's folders.</summary>
    public void Start()
    {
        if (App is not null) throw new InvalidOperationException("The app runs already.");
        var options = DesktopOptions.Parse(["--sample-update", "--servers-data", ServersData, "--gallery", Path.Combine(Folder, "gallery")],
            out string? error) ?? throw new InvalidOperationException(error);
        Input = new ScriptedInput();
        _runMark = LogCount;
        // The engine lets its log's listeners go when a player ends.
        EngineLog.MessageReceived -= _onLog;
        EngineLog.MessageReceived += _onLog;
        var app = new DesktopApp(options, new DesktopAppSettings
        {
            Input = Input,
            FreePorts = true,
            PersistentFolder = Persistent,
            CacheFolder = Path.Combine(Folder, "cache"),
            ProgramFolder = ProgramFolder,
            UpdateRoot = UpdateRoot(),
            Warnings = new StringWriter(),
        });
        try { app.Start(); }
        catch
        {
            app.Dispose();
            throw;
        }
        App = app;
    }

    /// <summary>The program's build folder, where the content build put the sample content.</summary>
    public static string ProgramFolder { get; } = FindProgramFolder();

    private static string FindProgramFolder()
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(typeof(DesktopApp).Assembly.Location)!);
        return Path.Combine(RepositoryRoot(), "src", "Desktop", "bin", dir.Parent!.Name, dir.Name);
    }

    /// <summary>The update server's files, copied from the build once per play, so that the play publishes into its own copy.</summary>
    private string UpdateRoot()
    {
        string root = Path.Combine(Folder, "update");
        if (Directory.Exists(root)) return root;
        string from = Path.Combine(ProgramFolder, LocalServers.UpdateFolder);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(root, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Closes the program: its window, player and servers.</summary>
    public void Stop()
    {
        var app = App;
        App = null;
        app?.Dispose();
    }

    // ---- steps ----

    /// <summary>Runs one step; a failure reports the step, the last 50 log lines and a screenshot of that moment.</summary>
    public void Step(int number, string name, Action body)
    {
        _step = number;
        _stepName = name;
        _logMark = LogCount;
        try { body(); }
        catch (Exception e) when (e is not StepFailedException)
        {
            string shot;
            try { shot = App is null ? "(no window)" : Shot("failed").Path; }
            catch (Exception s) { shot = "(not written: " + s.Message + ")"; }
            throw new StepFailedException($"Step {number} ({name}) failed: {e.Message}\nScreenshot: {shot}\nLast log lines:\n"
                + string.Join("\n", LastLog(50)), e);
        }
    }

    public int LogCount { get { lock (_log) return _log.Count; } }

    public IReadOnlyList<string> LastLog(int count)
    {
        lock (_log) return _log.Skip(Math.Max(0, _log.Count - count)).ToArray();
    }

    /// <summary>Lines logged since the step began.</summary>
    public IReadOnlyList<string> StepLog()
    {
        lock (_log) return _log.Skip(_logMark).ToArray();
    }

    public bool Logged(string fragment) => StepLog().Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Whether a line holding the text was logged since the app last started.</summary>
    public bool LoggedThisRun(string fragment)
    {
        lock (_log) return _log.Skip(_runMark).Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    // ---- frames ----

    public void RunFrame() => (App ?? throw new InvalidOperationException("The app is not running.")).RunFrame();

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds, at most a minute.</summary>
    /// <exception cref="TimeoutException">It did not hold within the time.</exception>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        var end = limit ?? StepLimit;
        while (!condition())
        {
            if (clock.Elapsed > end) throw new TimeoutException($"not within {end.TotalSeconds:0} s: {what}");
            RunFrame();
        }
    }

    /// <summary>Runs frames until a line holding the text is logged in this step.</summary>
    public void WaitForLog(string fragment) => RunUntil(() => Logged(fragment), "the log line \"" + fragment + "\"");

    /// <summary>Runs frames for a time of the real clock.</summary>
    public void RunFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time) RunFrame();
    }

    /// <summary>The next frame's picture, written as TestResults/e2e/NN-name.png.</summary>
    public Picture Shot(string name)
    {
        var app = App ?? throw new InvalidOperationException("The app is not running.");
        string path = Path.Combine(Shots, $"{_step:00}-{name}.png");
        File.Delete(path);
        app.CaptureNextFrame(path);
        app.RunFrame();
        if (!File.Exists(path)) throw new InvalidOperationException("The screenshot was not written: " + (app.CaptureError ?? "no reason given"));
        return Picture.Read(path);
    }

    // ---- input ----

    /// <summary>A click at a screen point (origin bottom-left), played out.</summary>
    public void ClickAt(Vector2 screen)
    {
        Input.Click(screen);
        PlayInput();
    }

    /// <summary>A click at the centre of the named object's screen rectangle ("Window/Part/Child" or a name).</summary>
    public void Click(string name) => ClickAt(Centre(ScreenRect(name)));

    /// <summary>A click at the centre of the first active object below the named one whose label reads the text.</summary>
    public void ClickLabel(string? under, string text) => ClickAt(Centre(ScreenRect(LabelObject(under, text))));

    /// <summary>
    /// The object of the first active label below the named object (every window's, when null) whose text holds the
    /// given text.
    /// </summary>
    public static bool HasLabel(string? under, string text)
    {
        try
        {
            LabelObject(under, text);
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    public static SceneObject LabelObject(string? under, string text)
    {
        var root = (under is null ? UI.Controller.UIManager.uiRoot : Find(under))
            ?? throw new InvalidOperationException($"no active object \"{under ?? "the windows' root"}\"");
        foreach (var label in root.GetAllInChildren<TextLabel>())
            if (label.Owner.IsActiveInHierarchy && label.Text.Contains(text, StringComparison.Ordinal))
            {
                // The label's button when it sits on one, since the button is what takes the press.
                return label.Owner.GetInParents<Button>()?.Owner ?? label.Owner;
            }
        throw new InvalidOperationException($"no label \"{text}\" under \"{under ?? "the windows' root"}\"");
    }

    /// <summary>
    /// Drags the map by the screen distance, one drag at a time, until the condition holds (at most the given drags);
    /// the view glides on after each drag, so each is let come to rest first.
    /// </summary>
    public void DragUntil(Vector2 from, Vector2 to, Func<bool> condition, string what, int drags = 10)
    {
        for (int i = 0; i < drags && !condition(); i++)
        {
            Input.Drag(from, to, 12);
            PlayInput();
            RunFrames(45);
        }
        if (!condition()) throw new InvalidOperationException($"not after {drags} drags: {what}");
    }

    /// <summary>A press at the centre of a map cell, seen through the scene camera.</summary>
    public void PressCell(int x, int y) => ClickAt(CellOnScreen(x, y));

    public void Type(string text)
    {
        Input.Type(text);
        PlayInput();
    }

    private void PlayInput()
    {
        while (Input.PendingFrames > 0) RunFrame();
        RunFrames(2);
    }

    // ---- where things are ----

    /// <summary>The named object, active in the scene: a name, or a path whose first part is a name found anywhere.</summary>
    public static SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return SceneObject.Find(name);
        var top = SceneObject.Find(name[..slash]);
        var part = top?.Transform.Find(name[(slash + 1)..]);
        return part is not null && part.Owner.IsActiveInHierarchy ? part.Owner : null;
    }

    /// <summary>The object's rectangle in screen pixels (origin bottom-left): x, y, width, height.</summary>
    public static Vector4 ScreenRect(string name) => ScreenRect(Find(name) ?? throw new InvalidOperationException($"no active object \"{name}\""));

    public static Vector4 ScreenRect(SceneObject obj)
    {
        if (obj.Transform is not RectTransform rect)
        {
            var p = SceneToScreen(obj.Transform.Position);
            return new Vector4(p.X, p.Y, 0, 0);
        }
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var canvas = obj.GetInParents<Canvas>()?.RootCanvas;
        var camera = canvas is { Placement: not CanvasPlacement.ScreenOverlay, WorldCamera: { } c } ? c : null;
        var points = corners.Select(w => camera is null ? new Vector2(w.X, w.Y) : Flat(camera.WorldToScreenPoint(w))).ToArray();
        float x0 = points.Min(p => p.X), y0 = points.Min(p => p.Y), x1 = points.Max(p => p.X), y1 = points.Max(p => p.Y);
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    public static Vector2 Centre(Vector4 rect) => new(rect.X + rect.Z / 2, rect.Y + rect.W / 2);

    /// <summary>A map cell's centre on the screen.</summary>
    public static Vector2 CellOnScreen(int x, int y)
    {
        var cell = TilesManager.CellCentre(x, y);
        return SceneToScreen(new Vector3(cell.X, cell.Y, 0));
    }

    public static Vector2 SceneToScreen(Vector3 world)
    {
        var camera = Scene.StartUpScene._sceneCamera ?? throw new InvalidOperationException("there is no scene camera");
        return Flat(camera.WorldToScreenPoint(world));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The value of a script expression (numbers as doubles), read from the scripts' machine.</summary>
    public static object? Script(string expression)
    {
        var state = sluaAux.luaSvrManager.getInstance()?.GetLuaState() ?? throw new InvalidOperationException("the scripts are not running");
        var (ok, result) = state.DoString("return " + expression, "e2e");
        return ok ? result : throw new InvalidOperationException("the scripts could not answer " + expression);
    }

    public static string RepositoryRoot()
    {
        for (var root = new DirectoryInfo(AppContext.BaseDirectory); root is not null; root = root.Parent)
            if (File.Exists(Path.Combine(root.FullName, "TownClient.slnx"))) return root.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }

    public void Dispose()
    {
        try { Stop(); }
        finally
        {
            EngineLog.MessageReceived -= _onLog;
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A step of the play failed; the message holds the step, its screenshot and the last log lines.</summary>
public sealed class StepFailedException(string message, Exception inner) : XunitException(message, inner);
