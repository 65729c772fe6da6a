using Engine;
using Engine.Widgets;
using sluaAux;
using Utils;

// Web pictures and player heads from the picture caches.
public static partial class UtilTools
{
    /// <summary>
    /// The raw image of the object, taken now, shows the activity picture once the cache has it; the object is
    /// switched on then. A failed download shows nothing.
    /// </summary>
    public static void SetTexturePicFromUrl(string url, SceneObject gameObject) => SetTexturePicFromUrl(url, gameObject, null);

    /// <summary>As the two-argument form, with luaFunc called after the picture is shown (not after a failure).</summary>
    public static void SetTexturePicFromUrl(string url, SceneObject gameObject, LuaFunction? luaFunc)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var image = gameObject.Get<RawImage>();
        var cache = ActivityImageDowloader.getInstance()
            ?? throw new InvalidOperationException("SetTexturePicFromUrl: the picture cache needs the scene object \"Singleton\".");
        cache.GetActivityTexture(url, (result, texture) => Guarded(() =>
        {
            if (result != 0 || texture is null || !EngineObject.Live(gameObject)) return;
            if (image is null) throw new InvalidOperationException("SetTexturePicFromUrl: '" + gameObject.Name + "' has no raw image for " + url);
            image.Owner.SetActive(true);
            image.Texture = texture;
            luaFunc?.Call();
        }));
    }

    /// <summary>The head-picture cache shows the player's head on the raw image.</summary>
    public static void LoadHead(string path, RawImage head, string playerUUID)
    {
        var loader = GameHeadLoader.Instance
            ?? throw new InvalidOperationException("LoadHead: there is no head-picture cache.");
        loader.LoadHead(path, head, playerUUID);
    }
}
