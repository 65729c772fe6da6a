namespace Engine.Widgets;

/// <summary>
/// The render-list side of a canvas that owns an item: not one of its object's components, it hands the canvas's
/// built mesh to the cameras' lists with the canvas's sorting keys. Screen-with-camera canvases go to their camera
/// only; overlays are listed apart, after all cameras.
/// </summary>
internal sealed class CanvasRenderer : Renderer
{
    private readonly Canvas _canvas;

    internal CanvasRenderer(Canvas canvas)
    {
        _canvas = canvas;
        Attach(canvas.Owner);
    }

    internal Canvas Canvas => _canvas;

    internal override void AddItems(List<RenderItem> into)
    {
        if (!_canvas.IsAlive || !_canvas.IsEnabledAndActive || !_canvas.OwnsItem) return;
        // A nested canvas is placed as its root is.
        var root = _canvas.RootCanvas;
        if (root.IsOverlay) return;
        var mesh = _canvas.Mesh;
        if (mesh.Batches.Count == 0) return;
        into.Add(NewCanvasItem(mesh) with { OnlyCamera = root.Placement == CanvasPlacement.ScreenWithCamera ? root.ScreenCamera : null });
    }

    internal RenderItem NewCanvasItem(CanvasMesh mesh)
    {
        var position = Transform.Position;
        return new RenderItem(this, null, null, default, Color.White, default, default, default, default, position,
            SortingLayers.OrderOf(_canvas.SortingLayerId), _canvas.SortingOrder, 0f, CreationIndex)
        {
            Material = Material.DefaultUI,
            Canvas = mesh,
            WorldBounds = mesh.WorldBounds,
        };
    }

    /// <summary>Gone with its canvas.</summary>
    internal void Release()
    {
        if (!IsAlive) return;
        LiveRegistry<Renderer>.Remove(this);
        MarkGone();
    }
}
