using Engine;

/// <summary>
/// Tile pictures among the built-in resources: a picture file read as a tile picture showing the whole picture,
/// so that scenes can name the terrain's picture sets by path.
/// </summary>
public static class TilePictureLoader
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        BuiltInResources.RegisterLoader(typeof(TilePicture), StandardPictureExtensions, Load);
    }

    private static readonly string[] StandardPictureExtensions = [".png"];

    private static TilePicture? Load(string file)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        var texture = Texture2D.Decode(File.ReadAllBytes(file), name, file);
        return texture is null ? null : new TilePicture(name, Sprite.Whole(texture, name));
    }
}
