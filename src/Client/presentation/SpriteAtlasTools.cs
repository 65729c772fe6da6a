/*
 * Resolves atlas names to paths and puts single sprites from those atlases on images and
 * renderers. Paths have to be announced through AddSpriteAtlasPath before a lookup can succeed;
 * GetSpriteAtlasPath then decides which of the two tables answers. Both SetSprite overloads go
 * through Set, which uses a loaded atlas at once and otherwise starts a load, whereas GetSprite
 * and HasSprite go through Loaded and never start one. Take hides whether the asset manager holds
 * the atlas as a package or as a plain asset.
 */
using asset;
using assetloader;
using Engine;
using Engine.Widgets;

/// <summary>
/// Names to sprites: the atlas paths the path registry announces, by their bare lower-case names, one table for
/// the built-in resources and one for the packages; sprites go on images and renderers now or once a load is done.
/// It holds no reference of its own on an atlas. Main thread only.
/// </summary>
[CustomExLuaClass]
public sealed class SpriteAtlasTools : Utils.Singleton<SpriteAtlasTools>, presentation.ISpriteAtlasPaths
{
    private const int FolderLength = 10;   // the registry's leading "resources/"

    [DoNotToLua] public readonly Dictionary<string, string> _mapAtlasPath_Resources = new(StringComparer.Ordinal);
    [DoNotToLua] public readonly Dictionary<string, string> _mapAtlasPath_Assetbundle = new(StringComparer.Ordinal);

    private static AssetManager? Assets => AssetManager.getInstance();

    /// <summary>
    /// The key keeps the letter case of the file name while lookups lower-case theirs, so only a
    /// path with a lower-case file name can be found again. "resources/ui/hero.spriteatlas" gets
    /// the key "hero" and the packaged form "ui/hero.spriteatlas".
    /// </summary>
    public void AddSpriteAtlasPath(string path, EAssetPathType eType)
    {
        if (string.IsNullOrEmpty(path)) return;
        string key = Path.GetFileNameWithoutExtension(path);
        string packaged = path.Length > FolderLength ? path[FolderLength..] : "";
        switch (eType)
        {
            case EAssetPathType.eNone:
            case EAssetPathType.eResources:
                // On a clash between built-in atlases the later path wins after the error is
                // logged; the same path announced twice stays silent.
                if (_mapAtlasPath_Resources.TryGetValue(key, out var old) && old != path)
                    EngineLog.Error("1 SpriteAtlas Name Can't Be Same: " + old + "   " + path);
                _mapAtlasPath_Resources[key] = path;
                break;
            case EAssetPathType.eStreamingAssets:
                if (_mapAtlasPath_Assetbundle.TryGetValue(key, out var stored))
                {
                    // Here the first path stays in force, the reverse of the built-in table, and
                    // the comparison is made on the form without its folder.
                    if (stored != packaged) EngineLog.Error("2 SpriteAtlas Name Can't Be Same: " + stored + "   " + path);
                    return;
                }
                _mapAtlasPath_Assetbundle[key] = packaged;
                break;
            default:
                // The remaining path types replace an earlier entry without a message.
                _mapAtlasPath_Assetbundle[key] = packaged;
                break;
        }
    }

    /// <summary>
    /// The package table is asked only in packaged mode and goes first there; a miss falls back to
    /// the built-in table. The flag is true only for a path from the package table, and null means
    /// that neither table gave one.
    /// </summary>
    public string? GetSpriteAtlasPath(string atlasName, out bool bAssetBundle)
    {
        bAssetBundle = false;
        string key = (atlasName ?? "").ToLowerInvariant();
        if (ClientDefine._IsFirstUseStreamingAssets && _mapAtlasPath_Assetbundle.TryGetValue(key, out var packaged))
        {
            bAssetBundle = true;
            return packaged;
        }
        return _mapAtlasPath_Resources.TryGetValue(key, out var path) ? path : null;
    }

    public string? GetSpriteAtlasFullPath(string atlasName) => null;

    public void SetSprite(Image image, string atlasName, string spriteName) =>
        Set(image, atlasName, spriteName, s => image.Sprite = s,
            "SpriteAtlasTools.SetSprite警告：图集还未加载，请检查是否有将第一帧精灵拖到prefab上。  ", " , ");

    public void SetSprite(SpriteRenderer sr, string atlasName, string spriteName) =>
        Set(sr, atlasName, spriteName, s => sr.Sprite = s,
            "SpriteAtlasTools.SetSprite失败，图集还未加载，请检查是否有将第一帧精灵拖到prefab上。  ", " + ");

    public Sprite? GetSprite(string atlasName, string spriteName)
    {
        if (Loaded(atlasName, spriteName, out _) is not { } loaded) return null;
        return loaded.Package is { } p ? p.Get<Sprite>(spriteName) : loaded.Atlas?.GetSprite(spriteName);
    }

    public bool HasSprite(string atlasName, string spriteName)
    {
        if (Loaded(atlasName, spriteName, out _) is not { } loaded) return false;
        return loaded.Package is { } p ? p.Has(spriteName) : loaded.Atlas?.GetSprite(spriteName) is not null;
    }

    public void Clear() { }

    private readonly record struct LoadedAtlas(AssetPackage? Package, SpriteAtlas? Atlas);

    /// <summary>The loaded atlas, or null: not announced (logged), or not loaded (silent).</summary>
    private LoadedAtlas? Loaded(string atlasName, string spriteName, out string? path)
    {
        path = GetSpriteAtlasPath(atlasName, out bool bundle);
        if (path is null)
        {
            EngineLog.Error("SpriteAtlasTools未找到图集：" + atlasName + "." + spriteName);
            return null;
        }
        // The flag from the lookup goes along with the path, so the manager is asked about the
        // same kind of storage the path came from.
        if (Assets is not { } assets || !assets.isLoaded(path, bundle)) return null;
        return Take(assets, path);
    }

    private static LoadedAtlas? Take(AssetManager assets, string path)
    {
        // The package is tried first; the plain asset counts only if it really is a SpriteAtlas.
        var package = assets.getAssetBundle(path);
        if (package is not null) return new LoadedAtlas(package, null);
        var atlas = assets.getAsset(path, false) as SpriteAtlas;
        return atlas is null ? null : new LoadedAtlas(null, atlas);
    }

    private static Sprite? SpriteOf(LoadedAtlas loaded, string spriteName) =>
        loaded.Package is { } p ? p.Get<Sprite>(spriteName) : loaded.Atlas?.GetSprite(spriteName);

    /// <summary>
    /// Calls put only with a sprite that was found and a target still alive; in every other case
    /// the target keeps what it shows.
    /// </summary>
    private void Set(EngineObject? target, string atlasName, string spriteName, Action<Sprite> put, string notLoaded, string joiner)
    {
        string? path = GetSpriteAtlasPath(atlasName, out bool bundle);
        if (path is null)
        {
            EngineLog.Error("SpriteAtlasTools未找到图集：" + atlasName + "." + spriteName);
            return;
        }
        if (Assets is not { } assets) return;
        if (assets.isLoaded(path, bundle))
        {
            if (!EngineObject.Live(target)) return;
            var loaded = Take(assets, path);
            if (loaded is { } l && SpriteOf(l, spriteName) is { } sprite) put(sprite);
            else EngineLog.Error("SpriteAtlasTools未找到精灵：" + atlasName + "." + spriteName);
            return;
        }
        if (ClientDefine._IsFirstUseStreamingAssets)
        {
            // Logged as an error although the load goes on: the sprite appears only after it
            // completes, and until then the prefab's own picture is seen.
            EngineLog.Error(notLoaded + path + joiner + spriteName);
            assets.loadAssetAsync(path, (manual, task) =>
            {
                // The target may have been destroyed while the load ran, so it is checked again
                // before anything is put on it.
                if (!EngineObject.Live(target)) return;
                if (Take(assets, path) is not { } l)
                {
                    EngineLog.Error("加载图集失败: " + path);
                    return;
                }
                if (SpriteOf(l, spriteName) is { } s) put(s);
                else EngineLog.Error("SpriteAtlasTools未找到精灵：" + atlasName + "." + spriteName);
            });
            return;
        }
        // Outside packaged mode the load blocks, so the sprite is set before this call returns.
        if (assets.loadAsset(path, false) is not SpriteAtlas atlas) return;
        assets.addAssetBundle(path, atlas);
        if (atlas.GetSprite(spriteName) is { } found && EngineObject.Live(target)) put(found);
    }
}
