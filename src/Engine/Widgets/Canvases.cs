using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Widgets;

/// <summary>
/// The UI's part of the render phase, before the cameras' lists are built: fits and places the root canvases,
/// lets the layout groups place their children, then builds each canvas item's mesh, rebuilding only the
/// graphics marked dirty and rewriting a canvas's triangles only when something under it changed.
/// </summary>
internal static class Canvases
{
    private static readonly List<Canvas> Enabled = new();
    private static readonly List<CanvasFit> Fits = new();
    private static readonly List<LayoutGroup> Layouts = new();
    private static readonly Dictionary<Canvas, Drawing> Drawn = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Entry> Scratch = new();
    private static readonly List<(Canvas Canvas, int Creation)> OverlayOrder = new();

    /// <summary>One graphic as a canvas drew it: what its part of the triangles was made from.</summary>
    private readonly record struct Entry(
        Graphic Graphic, int StreamVersion, int MaterialVersion, Material Material, Color MaterialColor, Texture2D? Texture,
        Matrix4x4 Matrix, float Alpha, bool Clipped, Rect Clip);

    /// <summary>What a canvas drew: its entries and where each one's triangles lie in its mesh.</summary>
    private sealed class Drawing
    {
        public readonly List<Entry> Entries = new();
        public readonly List<(int First, int Count)> Spans = new();
        public readonly List<Rect> Footprints = new();
        public readonly List<int> Depths = new();
        public readonly List<int> Keys = new();
        public readonly List<int> Order = new();
    }

    static Canvases() => EnginePlayer.Ended += () =>
    {
        Enabled.Clear();
        Fits.Clear();
        Layouts.Clear();
        Drawn.Clear();
        Scratch.Clear();
        OverlayOrder.Clear();
    };

    internal static IReadOnlyList<Canvas> All => Enabled;

    internal static void Add(Canvas c) { if (!Enabled.Contains(c)) Enabled.Add(c); }
    internal static void Remove(Canvas c) { Enabled.Remove(c); Drawn.Remove(c); }
    internal static void AddFit(CanvasFit f) { if (!Fits.Contains(f)) Fits.Add(f); }
    internal static void RemoveFit(CanvasFit f) => Fits.Remove(f);
    internal static void AddLayout(LayoutGroup g) { if (!Layouts.Contains(g)) Layouts.Add(g); }
    internal static void RemoveLayout(LayoutGroup g) => Layouts.Remove(g);

    /// <summary>Runs before the render lists are built.</summary>
    internal static void Update()
    {
        for (int i = 0; i < Fits.Count; i++) Guard(Fits[i], static f => f.Apply());
        for (int i = 0; i < Enabled.Count; i++) Guard(Enabled[i], static c => c.Place());
        // Outer groups first: a group's own rectangle may be a cell of the group above it.
        SortByDepth(Layouts);
        for (int i = 0; i < Layouts.Count; i++) Guard(Layouts[i], static g => g.Place());
        for (int i = 0; i < Enabled.Count; i++)
        {
            var canvas = Enabled[i];
            if (!canvas.IsAlive || !canvas.OwnsItem) continue;
            try { Build(canvas); }
            catch (Exception e) { EngineLog.Exception(e, canvas); }   // one broken canvas costs its own item
        }
    }

    private static void SortByDepth(List<LayoutGroup> groups)
    {
        for (int i = 1; i < groups.Count; i++)
        {
            var g = groups[i];
            int depth = Depth(g), j = i - 1;
            while (j >= 0 && Depth(groups[j]) > depth) { groups[j + 1] = groups[j]; j--; }
            groups[j + 1] = g;
        }
    }

    private static int Depth(LayoutGroup g)
    {
        if (!g.IsAlive) return 0;
        int d = 0;
        for (var t = g.Transform.Parent; t is not null; t = t.Parent) d++;
        return d;
    }

    /// <summary>The overlay canvases' items, by sorting layer, sorting order and creation, into the overlay list.</summary>
    internal static void ListOverlays(CameraFrame overlay)
    {
        overlay.Items.Clear();
        overlay.Batches.Clear();
        overlay.PixelRect = new Rect(0, 0, Screen.Width, Screen.Height);
        OverlayOrder.Clear();
        for (int i = 0; i < Enabled.Count; i++)
        {
            var c = Enabled[i];
            if (c.IsAlive && c.OwnsItem && c.RootCanvas.IsOverlay && c.Mesh.Batches.Count > 0 && c.Item is { } item)
                overlay.Items.Add(item.NewCanvasItem(c.Mesh));
        }
        CollectionsMarshal.AsSpan(overlay.Items).Sort(static (a, b) =>
        {
            int k = a.SortingLayerOrder.CompareTo(b.SortingLayerOrder);
            if (k != 0) return k;
            k = a.SortingOrder.CompareTo(b.SortingOrder);
            return k != 0 ? k : a.CreationIndex.CompareTo(b.CreationIndex);
        });
        for (int i = 0; i < overlay.Items.Count; i++)
        {
            var item = overlay.Items[i];
            overlay.Batches.Add(new RenderBatch(i, 1, null, item.Material, Color.White, null));
        }
    }

    private static void Guard<T>(T b, Action<T> step) where T : Behaviour
    {
        if (!b.IsAlive || !b.IsEnabledAndActive) return;
        try { step(b); }
        catch (Exception e) { EngineLog.Exception(e, b); }
    }

    private static void Build(Canvas canvas)
    {
        var camera = MeasuringCamera(canvas);
        Scratch.Clear();
        float alpha = 1f;
        bool clipped = false;
        Rect clip = default;
        // A nested canvas with its own item still lies under its parents' groups and masks.
        var parentMatrix = Matrix4x4.Identity;
        if (canvas.Transform.Parent is { } above)
        {
            parentMatrix = above.LocalToWorld;
            for (var t = above; t is not null; t = t.Parent)
            {
                var o = t.Owner;
                if (o.Get<CanvasGroup>() is { IsEnabledAndActive: true } g) alpha *= g.Alpha;
                if (o.Get<Mask>() is { IsEnabledAndActive: true } && t is RectTransform r)
                {
                    var area = ScreenArea(r, t.LocalToWorld, canvas, camera);
                    clip = clipped ? clip.Intersect(area) : area;
                    clipped = true;
                }
            }
        }
        Visit(canvas.Transform, parentMatrix, alpha, clipped, clip, canvas, camera, itemRoot: true);

        if (!Drawn.TryGetValue(canvas, out var last)) Drawn[canvas] = last = new Drawing();
        if (Same(last.Entries, Scratch)) return;
        if (TryRewriteInPlace(canvas, last)) return;
        last.Entries.Clear();
        last.Entries.AddRange(Scratch);
        Write(canvas, last);
    }

    /// <summary>
    /// When only the triangles of some graphics changed, not how many there are nor how they draw, those
    /// graphics' parts of the mesh are written again and the rest stays: a changed label costs its own vertices.
    /// </summary>
    private static bool TryRewriteInPlace(Canvas canvas, Drawing last)
    {
        var entries = last.Entries;
        if (entries.Count != Scratch.Count) return false;
        for (int i = 0; i < entries.Count; i++)
        {
            Entry a = entries[i], b = Scratch[i];
            if (a == b) continue;
            if (a.Graphic != b.Graphic || a.Material != b.Material || a.MaterialColor != b.MaterialColor || a.Texture != b.Texture
                || a.Clipped != b.Clipped || a.Clip != b.Clip || b.Graphic.TriangleStream.Count != last.Spans[i].Count) return false;
            // What it now covers must stay within what the batch order was worked out for.
            var old = last.Footprints[i];
            var now = Footprint(b);
            if (now.X < old.X || now.Y < old.Y || now.XMax > old.XMax || now.YMax > old.YMax) return false;
        }
        var mesh = canvas.Mesh;
        var channels = canvas.ExtraVertexChannels;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] == Scratch[i]) continue;
            entries[i] = Scratch[i];
            mesh.Overwrite(last.Spans[i].First, Scratch[i].Graphic.TriangleStream, Scratch[i].Matrix, Scratch[i].Alpha, channels);
        }
        mesh.Seal();
        return true;
    }

    private static void Visit(Transform t, Matrix4x4 parent, float alpha, bool clipped, Rect clip, Canvas canvas, Camera? camera, bool itemRoot)
    {
        var o = t.Owner;
        if (!o.IsActiveInHierarchy) return;
        var components = o.Components;
        Graphic? graphic = null;
        Mask? mask = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !itemRoot && c.IsEnabledAndActive && c.SortingOverride:
                    return;   // an item of its own
                case CanvasGroup g when g.IsEnabledAndActive:
                    alpha *= g.Alpha;
                    break;
                case Graphic gr when graphic is null && gr.IsEnabledAndActive:
                    graphic = gr;
                    break;
                case Mask m when mask is null && m.IsEnabledAndActive:
                    mask = m;
                    break;
            }
        }
        var matrix = t.LocalMatrix * parent;
        if (graphic is not null && (mask is null || mask.ShowGraphic))
        {
            if (graphic.NeedsRebuild) graphic.Rebuild();
            var material = graphic.DrawnMaterial;
            Scratch.Add(new Entry(graphic, graphic.StreamVersion, graphic.MaterialVersion, material, material.ColorOrWhite,
                graphic.MainTexture is { IsAlive: true } tex ? tex : null, matrix, alpha, clipped, clip));
        }
        if (mask is not null && t is RectTransform rect)
        {
            var area = ScreenArea(rect, matrix, canvas, camera);
            clip = clipped ? clip.Intersect(area) : area;
            clipped = true;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], matrix, alpha, clipped, clip, canvas, camera, itemRoot: false);
    }

    private static bool Same(List<Entry> a, List<Entry> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>
    /// Writes the canvas's triangles and batches. Graphics draw in hierarchy order except where nothing overlaps:
    /// each gets a depth one above the deepest earlier graphic it overlaps that draws differently (the same as
    /// an overlapped one that draws alike), and within a depth graphics that draw alike go together, so a window
    /// of alternating labels and images that do not overlap needs one batch per kind, not one per element.
    /// </summary>
    private static void Write(Canvas canvas, Drawing drawing)
    {
        var mesh = canvas.Mesh;
        mesh.Clear();
        var channels = canvas.ExtraVertexChannels;
        var entries = drawing.Entries;
        PlanOrder(drawing);
        drawing.Spans.Clear();
        for (int e = 0; e < entries.Count; e++) drawing.Spans.Add(default);
        var order = drawing.Order;
        for (int o = 0; o < order.Count; o++)
        {
            int e = order[o];
            var entry = entries[e];
            var stream = entry.Graphic.TriangleStream;
            int first = mesh.VertexCount;
            drawing.Spans[e] = (first, stream.Count);
            if (stream.Count == 0) continue;
            for (int i = 0; i < stream.Count; i++) mesh.Add(stream[i], entry.Matrix, entry.Alpha, channels);
            int count = mesh.VertexCount - first;
            var batches = mesh.Batches;
            if (batches.Count > 0)
            {
                var b = batches[^1];
                if (b.Texture == entry.Texture && b.Material == entry.Material && b.MaterialColor == entry.MaterialColor
                    && b.Clipped == entry.Clipped && (!b.Clipped || b.Clip == entry.Clip))
                {
                    batches[^1] = b with { Count = b.Count + count };
                    continue;
                }
            }
            batches.Add(new CanvasBatch(first, count, entry.Texture, entry.Material, entry.MaterialColor, entry.Clipped, entry.Clip));
        }
        mesh.Seal();
    }

    private static bool DrawsAlike(in Entry a, in Entry b) =>
        a.Texture == b.Texture && a.Material == b.Material && a.MaterialColor == b.MaterialColor
        && a.Clipped == b.Clipped && (!a.Clipped || a.Clip == b.Clip);

    /// <summary>The box a graphic's triangles cover in the canvas mesh's space (x and y).</summary>
    private static Rect Footprint(in Entry e)
    {
        var r = e.Graphic.LocalBounds;
        var m = e.Matrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        return Rect.FromMinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void PlanOrder(Drawing d)
    {
        var entries = d.Entries;
        int n = entries.Count;
        d.Footprints.Clear();
        d.Depths.Clear();
        d.Keys.Clear();
        d.Order.Clear();
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            var footprint = Footprint(e);
            d.Footprints.Add(footprint);
            int depth = 0, key = i;
            bool empty = e.Graphic.TriangleStream.Count == 0;
            for (int j = 0; j < i; j++)
            {
                bool alike = DrawsAlike(entries[j], e);
                if (alike && key == i) key = d.Keys[j];
                if (empty || entries[j].Graphic.TriangleStream.Count == 0 || !Overlap(d.Footprints[j], footprint)) continue;
                depth = Math.Max(depth, alike ? d.Depths[j] : d.Depths[j] + 1);
            }
            d.Depths.Add(depth);
            d.Keys.Add(key);
            d.Order.Add(i);
        }
        // By depth, then by kind (first seen), then in hierarchy order: an insertion sort keeps it stable and allocates nothing.
        var order = d.Order;
        for (int i = 1; i < n; i++)
        {
            int x = order[i], j = i - 1;
            while (j >= 0 && Before(d, x, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
    }

    private static bool Before(Drawing d, int a, int b)
    {
        if (d.Depths[a] != d.Depths[b]) return d.Depths[a] < d.Depths[b];
        if (d.Keys[a] != d.Keys[b]) return d.Keys[a] < d.Keys[b];
        return a < b;
    }

    /// <summary>The camera screen rectangles of masks are measured through; none for an overlay (pixels already).</summary>
    internal static Camera? MeasuringCamera(Canvas canvas)
    {
        var root = canvas.RootCanvas;
        if (root.IsOverlay) return null;
        if (root.Placement == CanvasPlacement.ScreenWithCamera) return root.ScreenCamera;
        if (root.WorldCamera is { IsEnabledAndActive: true } own) return own;
        int layer = canvas.Owner.Layer;
        var cameras = Camera.All;
        for (int i = 0; i < cameras.Count; i++)
            if ((cameras[i].CullingMask & (1 << layer)) != 0) return cameras[i];
        return null;
    }

    /// <summary>The screen pixels (origin bottom-left) a rectangle covers, as the box round its four corners.</summary>
    private static Rect ScreenArea(RectTransform rect, Matrix4x4 toWorld, Canvas canvas, Camera? camera)
    {
        var r = rect.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var w = Vector3.Transform(corners[i], toWorld);
            var s = camera is null ? w : camera.WorldToScreenPoint(w);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return Rect.FromMinMax(minX, minY, maxX, maxY);
    }
}
