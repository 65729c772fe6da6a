using Engine;

/// <summary>A picture of the map beside it; nothing calls it and it only loads its texture.</summary>
public sealed class PngMap : Utils.Singleton<PngMap>
{
    public const string TexturePath = "Base/PngMap";

    private readonly Texture2D? _texture;

    public PngMap() => _texture = BuiltInResources.Load<Texture2D>(TexturePath);

    /// <summary>Reads the texture's pixel and does nothing with it.</summary>
    public void SetState(int x, int y, int state)
    {
        if (_texture is { IsAlive: true } t && (uint)x < (uint)t.Width && (uint)y < (uint)t.Height) _ = t.GetPixel(x, y);
    }

    public void SetType(int x, int y, int type, int imageIndex) { }
}
