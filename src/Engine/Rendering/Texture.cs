namespace Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>Anything a material or sprite can sample: pictures and render targets.</summary>
public abstract class Texture : EngineObject
{
    private readonly BackendCopySlot _gpu = new(() => DropGpuCopy);

    protected Texture(string name, int width, int height) : base(name)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture's size cannot be negative.");
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>
    /// Frees a backend's copy of a texture (set by the window backend; it gets the <see cref="GpuCopy"/> value).
    /// Called once per copy: when the texture is destroyed, when <see cref="ReleaseGpuCopy"/> runs, and when
    /// <see cref="Assets.ReleaseUnreferenced"/> finds the texture unreferenced. The headless player has none.
    /// </summary>
    public static Action<object>? DropGpuCopy { get; set; }

    /// <summary>Whatever the backend uploaded for this texture; null while there is no copy.</summary>
    public object? GpuCopy
    {
        get => _gpu.Copy;
        set => _gpu.Copy = value;
    }

    /// <summary>Lets the backend free its copy now; the texture uploads again when next drawn.</summary>
    public void ReleaseGpuCopy() => _gpu.Release();

    internal BackendCopySlot CopySlot => _gpu;

    internal override void DestroyCore()
    {
        try { _gpu.Release(); }
        finally { base.DestroyCore(); }
    }
}
