/*
 * Decides what each camera draws, in which order and in which batches. Build runs once per frame:
 * it collects items from the drawable renderers, then Fill culls, sorts and batches them for each
 * camera, and NoticeVisibility reports what came into or left view. BuildOne does the same for a
 * single camera without touching visibility, and FillOne lists one renderer with no culling or
 * sorting. The working lists and frames are static and reused, so a returned frame holds only
 * until the next build that fills it, and calls must not overlap on several threads.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Widgets;

namespace Engine;

/// <summary>Builds each frame's per-camera lists and their batches into reused storage.</summary>
internal static class RenderLists
{
    /// <summary>What the sort moves about: the keys and where the item waits, far smaller than the item.</summary>
    private readonly record struct SortKey(int Layer, int Order, float Distance, int Creation, int Sub, int Slot)
    {
        /// <summary>Back to front: sorting layer, sorting order, farther first, creation order, then the renderer's own order.</summary>
        public static int DrawOrder(SortKey a, SortKey b)
        {
            // The later keys matter because the span sort is not stable: items level on layer,
            // order and distance could otherwise swap places between frames and flicker.
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            // Operands are swapped to put the farther item first: for distances 10 and 4,
            // 4.CompareTo(10) is negative, so 10 is drawn before 4.
            c = b.Distance.CompareTo(a.Distance);
            if (c != 0) return c;
            c = a.Creation.CompareTo(b.Creation);
            return c != 0 ? c : a.Sub.CompareTo(b.Sub);
        }
    }

    private static readonly List<CameraFrame> Pool = new();
    private static readonly List<RenderItem> Candidates = new();
    private static readonly List<SortKey> Keys = new();
    /// <summary>
    /// Kept in a field so that each sort reuses one delegate.
    /// </summary>
    private static readonly Comparison<SortKey> Order = SortKey.DrawOrder;

    /// <summary>
    /// Drops the references to renderers, cameras and textures held in these lists when the player
    /// ends.
    /// </summary>
    static RenderLists() => EnginePlayer.Ended += () =>
    {
        Pool.Clear();
        Candidates.Clear();
        Keys.Clear();
    };

    internal static void Build(FrameReport report)
    {
        Canvases.Update();
        var renderers = LiveRegistry<Renderer>.All;
        // Must come before collecting, since skinned renderers read WasVisible in AddItems, and
        // before Fill, which sets VisibleFlag again for what is seen.
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.WasVisible = r.VisibleFlag;
            r.VisibleFlag = false;
        }
        CollectCandidates();

        var cameras = Camera.All;
        for (int c = 0; c < cameras.Count; c++)
        {
            // Frames are matched to cameras by position in the list, and the pool grows to the
            // largest number of cameras met.
            if (Pool.Count <= c) Pool.Add(new CameraFrame());
            var frame = Pool[c];
            Fill(frame, cameras[c], markVisible: true);
            report.Cameras.Add(frame);
            if (cameras[c].PostImageHook is { } hook) PostImages.Run(frame, cameras[c], hook);
        }
        Canvases.ListOverlays(report.Overlay);
        // Runs after the camera loop, as any of the cameras may have set a renderer's flag.
        NoticeVisibility();
    }

    private static readonly CameraFrame OnDemand = new();

    /// <summary>One camera's list now, for a render on demand; what it sees does not count as seen.</summary>
    internal static CameraFrame BuildOne(Camera camera)
    {
        // WasVisible keeps its value from the last Build, so off-screen skinning may still be put
        // off here.
        CollectCandidates();
        Fill(OnDemand, camera, markVisible: false);
        return OnDemand;
    }

    private static void CollectCandidates()
    {
        var renderers = LiveRegistry<Renderer>.All;
        Candidates.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsDrawable) continue;
            // Items added before the exception stay in the list.
            try { r.AddItems(Candidates); }
            catch (Exception e) { EngineLog.Exception(e); }   // one faulty renderer costs its own items, not the frame
        }
    }

    /// <summary>
    /// Separate from Candidates, so FillOne leaves the collected items of a build as they are.
    /// </summary>
    private static readonly List<RenderItem> Own = new();

    /// <summary>One renderer's items as the camera sees them, drawn into a target of its own size.</summary>
    internal static void FillOne(CameraFrame frame, Camera camera, Renderer renderer, Material? material, RenderTexture target)
    {
        frame.Camera = camera;
        frame.PixelRect = new Rect(0, 0, target.Width, target.Height);
        frame.Background = camera.Background;
        frame.Target = target;
        frame.PostImage = null;
        frame.Items.Clear();
        Own.Clear();
        try { renderer.AddItems(Own); }
        catch (Exception e) { EngineLog.Exception(e); }
        // A replacement material needs its "_Color" worked out anew, as the item carries the
        // colour of the material it was made with; texture and geometry are kept.
        foreach (var item in Own)
            frame.Items.Add(material is null ? item : item with { Material = material, MaterialColor = renderer.DrawnMaterialColor(material) });
        Own.Clear();
        PlanBatches(frame);
    }

    /// <summary>
    /// Reads Candidates without changing them, so one collection serves every camera;
    /// CollectCandidates must have run first.
    /// </summary>
    private static void Fill(CameraFrame frame, Camera camera, bool markVisible)
    {
        frame.PostImage = null;
        frame.Camera = camera;
        frame.PixelRect = camera.PixelRect;
        frame.Background = camera.Background;
        frame.Target = camera.Target;
        var items = frame.Items;
        items.Clear();
        int mask = camera.CullingMask;
        var view = new ViewBox(camera);
        Keys.Clear();
        for (int i = 0; i < Candidates.Count; i++)
        {
            var item = Candidates[i];
            // Each layer is one bit of the mask: layer 3 gives 8, so a mask of 9 lets layers 0 and
            // 3 through and stops layer 2, whose bit is 4.
            if ((mask & (1 << item.Renderer.OwnerOrNull!.Layer)) == 0) continue;
            if (item.OnlyCamera is { } only && only != camera) continue;
            if (!view.Sees(item.WorldBounds)) continue;
            // Reached only after the layer, camera and view tests, so a renderer counts as seen
            // when at least one of its items passes all three.
            if (markVisible) item.Renderer.VisibleFlag = true;
            Keys.Add(new SortKey(item.SortingLayerOrder, item.SortingOrder, view.DistanceOf(item.Position), item.CreationIndex, item.SubOrder, i));
        }
        CollectionsMarshal.AsSpan(Keys).Sort(Order);
        // Slot leads back to the full item. Distance is written into the copy, since it differs
        // from camera to camera.
        foreach (var key in Keys) items.Add(Candidates[key.Slot] with { Distance = key.Distance });
        PlanBatches(frame);
    }

    private static readonly List<SceneObject> VisibilityChanged = new();

    /// <summary>Tells the behaviours of each object whose renderers all left the views, or one came back.</summary>
    private static void NoticeVisibility()
    {
        var renderers = LiveRegistry<Renderer>.All;
        int frame = Time.FrameCount;
        VisibilityChanged.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The frame stamp queues an object once even if several of its renderers changed.
            if (r.WasVisible == r.VisibleFlag || r.OwnerOrNull is not { } owner || owner.VisibilityCheckFrame == frame) continue;
            owner.VisibilityCheckFrame = frame;
            VisibilityChanged.Add(owner);
        }
        // Callbacks run in a second pass, outside the walk over the live renderers, so they may
        // add or remove some.
        foreach (var owner in VisibilityChanged)
        {
            // A callback for an earlier object may have destroyed this one.
            if (!owner.IsAlive) continue;
            bool seen = false;
            var components = owner.Components;
            // One visible renderer is enough: if one of two leaves the view, seen stays true,
            // matches SeenByCamera and no behaviour is called.
            for (int i = 0; i < components.Count && !seen; i++) seen = components[i] is Renderer { VisibleFlag: true };
            if (seen == owner.SeenByCamera) continue;
            owner.SeenByCamera = seen;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) b.CallVisibility(seen);
        }
        VisibilityChanged.Clear();
    }

    /// <summary>
    /// Cuts the sorted items into runs. Only the last batch may take an item, which keeps the draw
    /// order: textures A, A, B, A, all else equal, give three batches of 2, 1 and 1. Batches hold
    /// indices into Items, so the list must not be reordered afterwards.
    /// </summary>
    private static void PlanBatches(CameraFrame frame)
    {
        var items = frame.Items;
        var batches = frame.Batches;
        batches.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // A canvas item is cut into batches of its own; nothing joins it.
            if (batches.Count > 0 && item.Canvas is null && items[batches[^1].First].Canvas is null && batches[^1].Takes(item))
            {
                var last = batches[^1];
                batches[^1] = last with { Count = last.Count + 1 };
                continue;
            }
            batches.Add(new RenderBatch(i, 1, item.Texture, item.Material, item.MaterialColor, RenderBatch.UniformBlock(item)));
        }
    }

    /// <summary>A camera's view in its own space, to leave out what it cannot see.</summary>
    private readonly struct ViewBox
    {
        private readonly Vector3 _eye, _forward;
        private readonly Matrix4x4 _toView;
        private readonly bool _orthographic;
        private readonly float _halfWidth, _halfHeight, _near, _far, _tanHalfHeight, _aspect;

        public ViewBox(Camera camera)
        {
            var t = camera.Transform;
            _eye = t.Position;
            _forward = t.Forward;
            // Moves the eye to the origin first and then undoes the camera's rotation; the other
            // order would turn the world about the wrong point.
            _toView = Matrix4x4.CreateTranslation(-_eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            _orthographic = camera.Orthographic;
            _aspect = camera.Aspect;
            _halfHeight = camera.OrthographicSize;
            _halfWidth = _halfHeight * _aspect;
            // Half the vertical view at depth 1: a field of view of 90 degrees gives tan 45 = 1,
            // so at depth 10 the half height is 10.
            _tanHalfHeight = MathF.Tan(camera.FieldOfView * 0.5f * EngineMath.Deg2Rad);
            _near = camera.Near;
            _far = camera.Far;
        }

        /// <summary>
        /// Depth along the view direction, not straight-line distance: a point 4 ahead and 3 to the
        /// side gives 4, not 5. Points behind the eye come out negative.
        /// </summary>
        public float DistanceOf(Vector3 p) => Vector3.Dot(p - _eye, _forward);

        /// <summary>
        /// Errs towards keeping. In perspective the whole box is tested against the view's size at
        /// its far side: with a field of view of 90 degrees and aspect 2, a box from depth 5 to 10
        /// is tested against half sizes 20 by 10, though the view is narrower at depth 5. Boxes
        /// that just touch an edge count as seen.
        /// </summary>
        public bool Sees(Bounds world)
        {
            var box = SpriteRenderer.WorldBox(world, _toView);
            var min = box.Min;
            var max = box.Max;
            if (max.Z < _near || min.Z > _far) return false;
            float hw = _halfWidth, hh = _halfHeight;
            if (!_orthographic)
            {
                // The widest part of the view the box reaches: at its far side.
                hh = max.Z * _tanHalfHeight;
                hw = hh * _aspect;
            }
            return max.X >= -hw && min.X <= hw && max.Y >= -hh && min.Y <= hh;
        }
    }
}
