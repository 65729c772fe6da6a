using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Builds each frame's per-camera lists into reused storage.</summary>
internal static class RenderLists
{
    /// <summary>What the sort moves about: the keys and where the item waits, far smaller than the item.</summary>
    private readonly record struct SortKey(int Layer, int Order, float Distance, int Creation, int Slot)
    {
        /// <summary>Back to front: sorting layer, sorting order, farther first, then creation order.</summary>
        public static int DrawOrder(SortKey a, SortKey b)
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance);
            if (c != 0) return c;
            return a.Creation.CompareTo(b.Creation);
        }
    }

    private static readonly List<CameraFrame> Pool = new();
    private static readonly List<RenderItem> Candidates = new();
    private static readonly List<SortKey> Keys = new();
    private static readonly Comparison<SortKey> Order = SortKey.DrawOrder;

    static RenderLists() => EnginePlayer.Ended += () =>
    {
        Pool.Clear();
        Candidates.Clear();
        Keys.Clear();
    };

    internal static void Build(FrameReport report)
    {
        var renderers = RendererRegistry.All;
        Candidates.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            r.VisibleFlag = false;
            if (r.IsDrawable && r.Describe(out var item)) Candidates.Add(item);
        }

        var cameras = Camera.All;
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (Pool.Count <= c) Pool.Add(new CameraFrame());
            var frame = Pool[c];
            frame.Camera = camera;
            frame.PixelRect = camera.PixelRect;
            frame.Background = camera.Background;
            var items = frame.Items;
            items.Clear();
            int mask = camera.CullingMask;
            var eye = camera.Transform.Position;
            var forward = camera.Transform.Forward;
            Keys.Clear();
            for (int i = 0; i < Candidates.Count; i++)
            {
                var item = Candidates[i];
                if ((mask & (1 << item.Renderer.OwnerOrNull!.Layer)) == 0) continue;
                item.Renderer.VisibleFlag = true;
                Keys.Add(new SortKey(item.SortingLayerOrder, item.SortingOrder, Vector3.Dot(item.Position - eye, forward), item.CreationIndex, i));
            }
            CollectionsMarshal.AsSpan(Keys).Sort(Order);
            foreach (var key in Keys) items.Add(Candidates[key.Slot] with { Distance = key.Distance });
            report.Cameras.Add(frame);
        }
    }
}
