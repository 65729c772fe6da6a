namespace Engine;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>Anything a material or sprite can sample: pictures and render targets.</summary>
public abstract class Texture : EngineObject
{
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
}
