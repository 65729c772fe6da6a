using System.Numerics;

namespace Engine;

/// <summary>
/// Looks along its object's forward axis (+z) with its up axis as screen up, and draws what its culling mask
/// lets through into its viewport rectangle (fractions of the screen, origin bottom-left). Screen points are
/// pixels with the origin at the bottom-left, as <see cref="Input"/> gives them; their z is the distance along
/// the view from the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new();

    [TemplateField] private bool _orthographic = true;
    [TemplateField] private float _orthographicSize = 5f;
    [TemplateField] private float _fieldOfView = 60f;
    [TemplateField] private float _near = 0.3f;
    [TemplateField] private float _far = 1000f;
    [TemplateField] private float _depth;
    [TemplateField] private int _cullingMask = -1;
    [TemplateField] private Rect _viewportRect = new(0, 0, 1, 1);
    [TemplateField] private Color _background = new(0.19f, 0.30f, 0.47f);
    private RenderTexture? _target;
    [TemplateField] private bool _rendersDepth;
    private Action<RenderTexture, RenderTexture>? _postImage;
    private bool _hookReported;

    static Camera() => EnginePlayer.Ended += EnabledCameras.Clear;

    /// <summary>The live, enabled cameras of active objects, lowest depth first (ties in the order they were enabled).</summary>
    public static IReadOnlyList<Camera> All
    {
        get
        {
            // Few cameras, nearly always already in order: an insertion sort keeps ties stable and allocates nothing.
            for (int i = 1; i < EnabledCameras.Count; i++)
            {
                var c = EnabledCameras[i];
                int j = i - 1;
                while (j >= 0 && EnabledCameras[j]._depth > c._depth) { EnabledCameras[j + 1] = EnabledCameras[j]; j--; }
                EnabledCameras[j + 1] = c;
            }
            return EnabledCameras;
        }
    }

    public bool Orthographic { get => Get(_orthographic); set => _orthographic = Set(value); }

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get => Get(_orthographicSize); set => _orthographicSize = Set(value); }

    /// <summary>The vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView { get => Get(_fieldOfView); set => _fieldOfView = Set(value); }

    public float Near { get => Get(_near); set => _near = Set(value); }
    public float Far { get => Get(_far); set => _far = Set(value); }

    /// <summary>Cameras draw from low to high depth, each over the last.</summary>
    public float Depth { get => Get(_depth); set => _depth = Set(value); }

    /// <summary>The object layers drawn, one bit per layer; all by default.</summary>
    public int CullingMask { get => Get(_cullingMask); set => _cullingMask = Set(value); }

    /// <summary>Fractions of the screen, origin bottom-left; (0, 0, 1, 1) is the whole screen.</summary>
    public Rect ViewportRect { get => Get(_viewportRect); set => _viewportRect = Set(value); }

    /// <summary>What the screen is cleared to when this is the first camera drawn.</summary>
    public Color Background { get => Get(_background); set => _background = Set(value); }

    /// <summary>Where it draws instead of the screen; null draws on the screen. Its size is then the viewport's whole.</summary>
    public RenderTexture? Target
    {
        get => Get(_target is { IsAlive: true } ? _target : null);
        set => _target = Set(value);
    }

    /// <summary>Whether the camera keeps a depth buffer with its image (the post-image source has 24 depth bits then).</summary>
    public bool RendersDepth { get => Get(_rendersDepth); set => _rendersDepth = Set(value); }

    /// <summary>
    /// An image hook (source, destination): when set, the camera's list is drawn into a borrowed texture of its
    /// pixel size, the hook runs in the render phase, and what it writes to the destination is the camera's image.
    /// A hook that throws is logged once and the camera is drawn without it.
    /// </summary>
    public Action<RenderTexture, RenderTexture>? PostImage
    {
        get => Get(_postImage);
        set
        {
            _postImage = Set(value);
            _hookReported = false;
        }
    }

    /// <summary>The camera whose image hook runs now; null outside one.</summary>
    public static Camera? Rendering { get; internal set; }

    internal Action<RenderTexture, RenderTexture>? PostImageHook => _postImage;

    internal void HookFailed(Exception e)
    {
        if (_hookReported) return;
        _hookReported = true;
        EngineLog.Exception(e, this);
    }

    /// <summary>The viewport in pixels of the screen (or of the target), origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var v = ViewportRect;
            int w = Screen.Width, h = Screen.Height;
            if (Target is { } t) { w = t.Width; h = t.Height; }
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>Draws this camera's view now, into its target (the window does; headless it stays blank).</summary>
    public void RenderOnce()
    {
        ThrowIfGone();
        var frame = RenderLists.BuildOne(this);
        if (Target is { } target)
        {
            target.RenderCount++;
            EnginePlayer.Current?.Backend.RenderInto(frame, target);
        }
    }

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>Screen pixels (origin bottom-left) and, as z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        HalfExtents(view.Z, out float halfWidth, out float halfHeight);
        var p = PixelRect;
        float nx = halfWidth != 0 ? view.X / halfWidth : 0f;
        float ny = halfHeight != 0 ? view.Y / halfHeight : 0f;
        return new Vector3(p.X + (nx + 1f) * 0.5f * p.Width, p.Y + (ny + 1f) * 0.5f * p.Height, view.Z);
    }

    /// <summary>The world point under a screen point (pixels, origin bottom-left) at z units in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screenXYAndDistance)
    {
        var p = PixelRect;
        float nx = p.Width != 0 ? (screenXYAndDistance.X - p.X) / p.Width * 2f - 1f : 0f;
        float ny = p.Height != 0 ? (screenXYAndDistance.Y - p.Y) / p.Height * 2f - 1f : 0f;
        HalfExtents(screenXYAndDistance.Z, out float halfWidth, out float halfHeight);
        var view = new Vector3(nx * halfWidth, ny * halfHeight, screenXYAndDistance.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>
    /// The ray from the camera through a screen point (pixels, origin bottom-left): it starts on the near plane and
    /// runs along the view, straight ahead for an orthographic camera and away from the eye for a perspective one.
    /// </summary>
    public Ray RayThroughScreenPoint(Vector2 screen)
    {
        var start = ScreenToWorld(new Vector3(screen.X, screen.Y, Near));
        var direction = Orthographic ? Transform.Forward : start - Transform.Position;
        return new Ray(start, direction);
    }

    /// <summary>A viewport point (fractions of this camera's viewport, origin bottom-left) at z units in front, in the world.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var p = PixelRect;
        return ScreenToWorld(new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z));
    }

    /// <summary>A world point as fractions of this camera's viewport and, as z, the distance in front.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var p = PixelRect;
        return new Vector3(p.Width != 0 ? (s.X - p.X) / p.Width : 0f, p.Height != 0 ? (s.Y - p.Y) / p.Height : 0f, s.Z);
    }

    /// <summary>Half the view's size in world units at a distance in front of the camera.</summary>
    private void HalfExtents(float distance, out float halfWidth, out float halfHeight)
    {
        halfHeight = Orthographic
            ? OrthographicSize
            : distance * MathF.Tan(FieldOfView * 0.5f * EngineMath.Deg2Rad);
        halfWidth = halfHeight * Aspect;
    }

    protected override void OnEnabled()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected override void OnDisabled() => EnabledCameras.Remove(this);

    private T Get<T>(T value)
    {
        ThrowIfGone();
        return value;
    }

    private T Set<T>(T value)
    {
        ThrowIfGone();
        return value;
    }
}
