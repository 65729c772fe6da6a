using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode interface: each pass, code calls it to show labels, buttons, windows and scroll views.
/// Every call is recorded into the frame's report for the backend to draw on top of everything.
/// Coordinates are GUI pixels with the origin at the top-left of the screen (y_gui = Screen.Height − pointer y).
/// </summary>
/// <remarks>
/// A button is clicked by a left-button release inside its visible rectangle, or headless by a scripted click.
/// Inside a window, rectangles are relative to the window's area below its title bar; inside a scroll view, to the
/// view, moved by minus the scroll position, and clipped to the view. Dragging a window's title bar with the left
/// button moves it, and the moved rectangle is returned for the caller to keep.
/// </remarks>
public sealed class ImmediateGui
{
    public const float TitleBarHeight = 20f;
    /// <summary>Pixels a scroll view moves for one step of the wheel.</summary>
    public const float WheelStepPixels = 20f;

    private static readonly List<string> ScriptedClicks = new();

    private static readonly GuiStyle LabelStyle = new();
    private static readonly GuiStyle ButtonStyle = new() { Background = true, Alignment = GuiAlignment.MiddleCenter };
    private static readonly GuiStyle BoxStyle = new() { Background = true };
    private static readonly GuiStyle TextAreaStyle = new() { Background = true, WordWrap = true };
    private static readonly GuiStyle WindowStyle = new() { Background = true, Alignment = GuiAlignment.UpperCenter };

    private readonly List<Scope> _scopes = new();
    private readonly List<string> _clicksThisPass = new();
    private FrameReport? _report;
    private Vector2 _origin;
    private Rect _clip;
    private bool _releaseTaken, _wheelTaken, _dragEnding;
    private int? _draggedWindow;
    private Vector2 _dragLast;

    /// <summary>Tint recorded with every following call.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Headless clicks: the next pass's first button with this text reports a click. Main thread.</summary>
    public static void ScriptClick(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ScriptedClicks.Add(text);
    }

    public static Vector2 ScreenToGui(Vector2 screen) => new(screen.X, Screen.Height - screen.Y);
    public static Vector2 GuiToScreen(Vector2 gui) => new(gui.X, Screen.Height - gui.Y);

    public void Label(Rect rect, string text, GuiStyle? style = null) =>
        Record(GuiCallKind.Label, Place(rect), text, style ?? LabelStyle);

    public bool Button(Rect rect, string text)
    {
        var placed = Place(rect);
        if (!Record(GuiCallKind.Button, placed, text, ButtonStyle)) return false;
        if (_clicksThisPass.Remove(text)) return true;
        if (!_releaseTaken && Input.ButtonWentUp(0) && Hits(placed))
        {
            _releaseTaken = true;
            return true;
        }
        return false;
    }

    public Rect Window(int id, Rect rect, Action<int> body, string title)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (_report is null) return rect;
        Vector2 pointer = Pointer;
        if (_draggedWindow == id)
        {
            rect = rect.Offset(pointer - _dragLast);
            _dragLast = pointer;
            if (_dragEnding) _draggedWindow = null;
        }
        var placed = Place(rect);
        var titleBar = placed with { Height = TitleBarHeight };
        if (_draggedWindow is null && Input.ButtonWentDown(0) && Hits(titleBar))
        {
            _draggedWindow = id;
            _dragLast = pointer;
        }
        Record(GuiCallKind.Window, placed, title, WindowStyle);

        var area = Rect.FromMinMax(placed.X, placed.Y + TitleBarHeight, placed.XMax, MathF.Max(placed.Y + TitleBarHeight, placed.YMax));
        int depth = _scopes.Count;
        Push(ScopeKind.Window, new Vector2(area.X, area.Y), area);
        try { body(id); }
        finally
        {
            if (_scopes.Count > depth + 1) EngineLog.Error("A scroll view begun inside a window was not ended inside it.");
            while (_scopes.Count > depth) Pop();
        }
        return rect;
    }

    public Vector2 BeginScrollView(Rect rect, Vector2 position, Rect content)
    {
        if (_report is null) return position;
        var placed = Place(rect);
        Record(GuiCallKind.BeginScrollView, placed, "", BoxStyle);
        Vector2 wheel = Input.WheelDelta;
        if (!_wheelTaken && wheel != Vector2.Zero && Hits(placed))
        {
            _wheelTaken = true;
            position += new Vector2(wheel.X, -wheel.Y) * WheelStepPixels;
        }
        var most = new Vector2(MathF.Max(0, content.Width - rect.Width), MathF.Max(0, content.Height - rect.Height));
        position = Vector2.Clamp(position, Vector2.Zero, most);
        Push(ScopeKind.ScrollView, placed.Position - position, placed);
        return position;
    }

    public void EndScrollView()
    {
        if (_report is null) return;
        if (_scopes.Count == 0 || _scopes[^1].Kind != ScopeKind.ScrollView)
        {
            EngineLog.Error("EndScrollView without a matching BeginScrollView.");
            return;
        }
        var view = _scopes[^1].View;
        Pop();
        Record(GuiCallKind.EndScrollView, view, "", BoxStyle);
    }

    public void TextArea(Rect rect, string text) => Record(GuiCallKind.TextArea, Place(rect), text, TextAreaStyle);

    /// <summary>Render phase: the pass records into the frame's report.</summary>
    internal void BeginPass(FrameReport report)
    {
        _report = report;
        _origin = Vector2.Zero;
        _clip = new Rect(0, 0, Screen.Width, Screen.Height);
        _scopes.Clear();
        Color = Color.White;
        _clicksThisPass.Clear();
        _clicksThisPass.AddRange(ScriptedClicks);
        ScriptedClicks.Clear();
        _wheelTaken = false;
        _dragEnding = _draggedWindow is not null && !Input.ButtonHeld(0);
        // The release that ends a window drag is not a click on whatever lies under it.
        _releaseTaken = _dragEnding;
    }

    internal void EndPass()
    {
        if (_scopes.Count > 0)
        {
            EngineLog.Error($"The GUI pass ended with {_scopes.Count} scroll view(s) not ended.");
            _scopes.Clear();
        }
        if (_dragEnding) _draggedWindow = null;
        _clicksThisPass.Clear();
        _report = null;
    }

    /// <summary>Player end: scripted clicks that no pass took are dropped.</summary>
    internal static void ResetScripts() => ScriptedClicks.Clear();

    private static Vector2 Pointer => ScreenToGui(new Vector2(Input.PointerPosition.X, Input.PointerPosition.Y));

    private Rect Place(Rect rect) => rect.Offset(_origin);

    private bool Hits(Rect placed)
    {
        var p = Pointer;
        return placed.Contains(p) && _clip.Contains(p);
    }

    private bool Record(GuiCallKind kind, Rect placed, string text, GuiStyle style)
    {
        if (_report is null) return false;
        _report.GuiCalls.Add(new GuiCall(kind, placed, text ?? "", style, Color, _clip));
        return true;
    }

    private void Push(ScopeKind kind, Vector2 origin, Rect view)
    {
        _scopes.Add(new Scope(kind, _origin, _clip, view));
        _origin = origin;
        _clip = _clip.Intersect(view);
    }

    private void Pop()
    {
        var scope = _scopes[^1];
        _scopes.RemoveAt(_scopes.Count - 1);
        _origin = scope.OuterOrigin;
        _clip = scope.OuterClip;
    }

    private enum ScopeKind { Window, ScrollView }

    private readonly record struct Scope(ScopeKind Kind, Vector2 OuterOrigin, Rect OuterClip, Rect View);
}
