using System.Numerics;

namespace Engine;

public enum GraphicsCommandKind { SetTarget, Clear, DrawRenderer, Blit, SetGlobalVector }

/// <summary>
/// One drawing step run at once: headless it is only listed in <see cref="FrameReport.Commands"/>; the window
/// does it on the device. <see cref="Target"/> is where it draws (a clear, a renderer, a blit's destination).
/// </summary>
public readonly record struct GraphicsCommand(GraphicsCommandKind Kind)
{
    public RenderTexture? Target { get; init; }
    public Texture? Source { get; init; }
    public Material? Material { get; init; }
    public Renderer? Renderer { get; init; }
    public bool ClearDepth { get; init; }
    public bool ClearColour { get; init; }
    public Color Colour { get; init; }
    public string? Name { get; init; }
    public Vector4 Vector { get; init; }
}

/// <summary>
/// Drawing steps recorded once and run as often as wanted (<see cref="Graphics.Run"/>), usually from a camera's
/// <see cref="Camera.PostImage"/> hook: set the target, clear it, draw a renderer, blit, set a global vector.
/// </summary>
public sealed class CommandList
{
    private readonly List<GraphicsCommand> _commands = new();

    public CommandList(string name = "") => Name = name ?? "";

    public string Name { get; set; }
    public int Count => _commands.Count;
    internal List<GraphicsCommand> Commands => _commands;

    public void SetTarget(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        _commands.Add(new GraphicsCommand(GraphicsCommandKind.SetTarget) { Target = target });
    }

    public void ClearTarget(bool depth, bool colour, Color background) =>
        _commands.Add(new GraphicsCommand(GraphicsCommandKind.Clear) { ClearDepth = depth, ClearColour = colour, Colour = background });

    /// <summary>Draws the renderer as the camera whose hook runs sees it, with its shared materials, or with the one given.</summary>
    public void DrawRenderer(Renderer renderer, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _commands.Add(new GraphicsCommand(GraphicsCommandKind.DrawRenderer) { Renderer = renderer, Material = material });
    }

    public void Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        _commands.Add(new GraphicsCommand(GraphicsCommandKind.Blit) { Source = source, Target = destination, Material = material });
    }

    public void SetGlobalVector(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _commands.Add(new GraphicsCommand(GraphicsCommandKind.SetGlobalVector) { Name = name, Vector = value });
    }

    /// <summary>Forgets the recorded steps.</summary>
    public void Clear() => _commands.Clear();
}

/// <summary>Drawing at once, outside the cameras' lists.</summary>
public static class Graphics
{
    private static readonly CameraFrame Single = new();

    /// <summary>
    /// Copies a texture over the whole destination through a material (its shader gets the source as "_MainTex"),
    /// or plainly without one. A source or destination that is gone or was given back is refused with an error.
    /// </summary>
    public static bool Blit(Texture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        return Do(new GraphicsCommand(GraphicsCommandKind.Blit) { Source = source, Target = destination, Material = material });
    }

    /// <summary>Runs a list's steps in order; the target starts unset. A step that cannot run is refused with an error and skipped.</summary>
    public static void Run(CommandList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        RenderTexture? target = null;
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case GraphicsCommandKind.SetTarget:
                    if (Refused(c.Target, "set as the target", list)) { target = null; continue; }
                    target = c.Target;
                    Report(c);
                    break;
                case GraphicsCommandKind.Clear:
                    if (target is null) { RefuseStep(list, i, "clears with no target set"); continue; }
                    Do(c with { Target = target });
                    break;
                case GraphicsCommandKind.DrawRenderer:
                    if (target is null) { RefuseStep(list, i, "draws with no target set"); continue; }
                    Do(c with { Target = target });
                    break;
                case GraphicsCommandKind.Blit:
                    Do(c);
                    break;
                case GraphicsCommandKind.SetGlobalVector:
                    Shaders.SetGlobalVector(c.Name!, c.Vector);
                    Report(c);
                    break;
            }
        }
    }

    private static bool Do(in GraphicsCommand c)
    {
        var backend = EnginePlayer.Current?.Backend;
        switch (c.Kind)
        {
            case GraphicsCommandKind.Blit:
                if (c.Source is not { IsAlive: true } || c.Source is RenderTexture { IsGivenBack: true })
                {
                    EngineLog.Error($"Blit refused: its source '{c.Source?.Name}' is {(c.Source is { IsAlive: true } ? "given back" : "gone")}.");
                    return false;
                }
                if (Refused(c.Target, "blitted to", null)) return false;
                Report(c);
                c.Target!.RenderCount++;
                backend?.RunCommand(c, null);
                return true;
            case GraphicsCommandKind.Clear:
                if (Refused(c.Target, "cleared", null)) return false;
                Report(c);
                c.Target!.RenderCount++;
                backend?.RunCommand(c, null);
                return true;
            case GraphicsCommandKind.DrawRenderer:
                if (Refused(c.Target, "drawn into", null)) return false;
                if (Camera.Rendering is not { IsAlive: true } camera)
                {
                    EngineLog.Error($"Drawing '{c.Renderer!.Name}' refused: renderers are drawn from a camera's image hook, as that camera sees them.");
                    return false;
                }
                Report(c);
                if (c.Renderer is not { IsAlive: true } renderer || !renderer.IsDrawable) return true;   // nothing to draw is no fault
                RenderLists.FillOne(Single, camera, renderer, c.Material, c.Target!);
                c.Target!.RenderCount++;
                backend?.RunCommand(c, Single);
                return true;
        }
        return false;
    }

    private static bool Refused(RenderTexture? t, string what, CommandList? list)
    {
        if (t is { IsAlive: true, IsGivenBack: false }) return false;
        EngineLog.Error($"{(list is null ? "" : $"Command list '{list.Name}': ")}the render texture '{t?.Name}' cannot be {what}: it is {(t is { IsAlive: true } ? "given back" : "gone")}.");
        return true;
    }

    private static void RefuseStep(CommandList list, int index, string why) =>
        EngineLog.Error($"Command list '{list.Name}': step {index} {why}; it was skipped.");

    private static void Report(in GraphicsCommand c)
    {
        if (EnginePlayer.Current is { InFrame: true } player) player.LastFrame.Commands.Add(c);
    }
}

/// <summary>The cameras' image hooks, run in the render phase, and the temporaries they drew in until the frame is drawn.</summary>
internal static class PostImages
{
    private static readonly List<RenderTexture> Held = new();

    static PostImages() => EnginePlayer.Ended += Held.Clear;

    /// <summary>
    /// Draws the camera's list into a borrowed texture of its pixel size and runs the hook; what it wrote to the
    /// destination becomes the camera's image. A hook that throws leaves the camera drawn without it.
    /// </summary>
    internal static void Run(CameraFrame frame, Camera camera, Action<RenderTexture, RenderTexture> hook)
    {
        frame.PostImage = null;
        var area = frame.PixelRect;
        int w = Math.Max(1, (int)MathF.Round(area.Width)), h = Math.Max(1, (int)MathF.Round(area.Height));
        var source = RenderTexture.Borrow(w, h, camera.RendersDepth ? 24 : 0);
        var destination = RenderTexture.Borrow(w, h);
        Held.Add(source);
        Held.Add(destination);
        var target = frame.Target;
        frame.PixelRect = new Rect(0, 0, w, h);
        try
        {
            source.RenderCount++;
            EnginePlayer.Current?.Backend.RenderInto(frame, source);
        }
        finally { frame.PixelRect = area; }
        Camera.Rendering = camera;
        try
        {
            hook(source, destination);
            frame.PostImage = destination;
        }
        catch (Exception e) { camera.HookFailed(e); }
        finally { Camera.Rendering = null; frame.Target = target; }
    }

    /// <summary>After the frame was drawn: the temporaries go back for the next frame's hooks.</summary>
    internal static void GiveBackHeld()
    {
        foreach (var t in Held) RenderTexture.GiveBack(t);
        Held.Clear();
    }
}
