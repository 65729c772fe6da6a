using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// The GPU copies of font assets' atlases: uploaded the first time a font is drawn, again when its pixels change,
/// and freed once the atlas is destroyed or the window closes.
/// </summary>
internal sealed class FontAtlasTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, (RTexture Texture, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _gone = new();

    /// <summary>Uploads so far; steady frames add none.</summary>
    public int UploadCount { get; private set; }

    public RTexture Get(EngineTexture atlas)
    {
        if (_uploaded.TryGetValue(atlas, out var copy) && copy.Version == atlas.Version) return copy.Texture;
        if (copy.Texture.Id != 0) Raylib.UnloadTexture(copy.Texture);
        RTexture texture = Upload(atlas);
        _uploaded[atlas] = (texture, atlas.Version);
        return texture;
    }

    /// <summary>Frees the copies of atlases that were destroyed since the last pass.</summary>
    public void Sweep()
    {
        foreach (var atlas in _uploaded.Keys)
            if (!atlas.IsAlive) _gone.Add(atlas);
        foreach (var atlas in _gone)
        {
            Raylib.UnloadTexture(_uploaded[atlas].Texture);
            _uploaded.Remove(atlas);
        }
        _gone.Clear();
    }

    private RTexture Upload(EngineTexture atlas)
    {
        UploadCount++;
        return GpuTextureUpload.Upload(atlas);
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values) Raylib.UnloadTexture(texture);
        _uploaded.Clear();
    }
}
