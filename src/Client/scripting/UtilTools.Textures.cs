using asset;
using Engine;
using Engine.Widgets;
using sluaAux;
using Utils;

// Textures from the asset front on raw images, mesh renderers and new sprite renderers.
public static partial class UtilTools
{
    /// <summary>The map's tile width: the sprite renderers' pixels per unit.</summary>
    private const float SpritePixelsPerUnit = 194f;

    /// <summary>Loads the texture and shows it on the raw image while it still exists (empty when the load failed).</summary>
    public static void loadTexture(RawImage? img, string path)
    {
        if (!Target(img, "img", path)) return;
        LoadThen(path, asset =>
        {
            if (EngineObject.Live(img)) img!.Texture = asset as Texture2D;
        });
    }

    /// <summary>As <see cref="loadTexture"/>; on success luaFunc is called, on failure an error is logged and nothing called.</summary>
    public static void loadTextureWithCallBack(RawImage? img, string path, LuaFunction? luaFunc)
    {
        if (!Target(img, "img", path)) return;
        LoadThen(path, asset =>
        {
            if (!EngineObject.Live(img)) return;
            if (asset is not Texture2D texture)
            {
                EngineLog.Error("加载资源失败 path = " + path);
                return;
            }
            img!.Texture = texture;
            luaFunc?.Call();
        });
    }

    /// <summary>As <see cref="loadTextureWithCallBack"/>, with FailedLuaFunc called after a failure; the texture then stays.</summary>
    public static void loadTextureWithCallBack2(RawImage? img, string path, LuaFunction? luaFunc, LuaFunction? FailedLuaFunc)
    {
        if (!Target(img, "img", path)) return;
        LoadThen(path, asset =>
        {
            if (!EngineObject.Live(img)) return;
            if (asset is not Texture2D texture)
            {
                EngineLog.Error("加载失败！path = " + path);
                FailedLuaFunc?.Call();
                return;
            }
            img!.Texture = texture;
            luaFunc?.Call();
        });
    }

    /// <summary>The renderer of the object, taken now, gets the texture as "_MainTex" of its own material when it loads.</summary>
    public static void ChangeMeshRenderTexture(SceneObject? go, string path)
    {
        if (!Target(go, "go", path)) return;
        var renderer = go!.Get<Renderer>();
        LoadThen(path, asset =>
        {
            if (asset is not Texture2D texture) return;
            if (renderer is null) throw new InvalidOperationException("ChangeMeshRenderTexture: '" + go.Name + "' has no renderer for " + path);
            if (renderer.IsAlive) renderer.OwnMaterial.SetTexture("_MainTex", texture);
        });
    }

    /// <summary>Loads the texture only, so it is ready for later synchronous use.</summary>
    public static void PreloadTexture(string path) => LoadThen(path, static _ => { });

    /// <summary>
    /// A new sprite renderer on the target with the default sprite material, showing the whole texture (pivot in the
    /// middle, 194 pixels per unit); without a texture the error is logged and the renderer has no sprite.
    /// </summary>
    public static SpriteRenderer AddTextureWithSpriteRender(SceneObject target, string path)
    {
        var renderer = NewSpriteRenderer(target);
        ShowOn(renderer, Front().loadTexture(path, true), path);
        return renderer;
    }

    /// <summary>As <see cref="AddTextureWithSpriteRender"/> with the texture loaded in the background; luaFunc is called after a failure too.</summary>
    public static void AddTextureWithSpriteRenderAsync(SceneObject target, string path, LuaFunction? luaFunc)
    {
        ArgumentNullException.ThrowIfNull(path);
        var renderer = NewSpriteRenderer(target);
        Front().loadTextureAsync(path, texture => Guarded(() =>
        {
            if (renderer.IsAlive) ShowOn(renderer, texture, path);
            luaFunc?.Call();
        }));
    }

    /// <summary>The image's sprite becomes the built-in sprite resource (none when there is no such resource).</summary>
    [DoNotToLua]
    public static void SetImage(SceneObject obj, string spritePath)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var image = obj.Get<Image>();
        if (image is null)
        {
            LogSys.LogWarning("SetImage：img不能为空");
            return;
        }
        if (string.IsNullOrEmpty(spritePath))
        {
            LogSys.LogWarning("SetImage：spritePath不能为空");
            return;
        }
        image.Sprite = BuiltInResources.Load<Sprite>(spritePath);
    }

    private static SpriteRenderer NewSpriteRenderer(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var renderer = target.Add<SpriteRenderer>();
        renderer.SharedMaterial = ApplicationMgr.defaultMat;
        return renderer;
    }

    private static void ShowOn(SpriteRenderer renderer, Texture2D? texture, string path)
    {
        if (texture is null)
        {
            LogSys.LogError("AddTextureWithSpriteRender没加载到图片：" + path);
            return;
        }
        renderer.Sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), SpritePixelsPerUnit);
    }

    /// <summary>A null target is refused at the call with the error the scripts know; no load starts.</summary>
    private static bool Target(EngineObject? target, string what, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (target is not null) return true;
        LogSys.LogError("loadTexture: " + what + " = nil,  path=" + path);
        return false;
    }

    /// <summary>Loads without counting a reference, then hands the loaded object (checked path) to the completion.</summary>
    private static void LoadThen(string path, Action<EngineObject?> done)
    {
        ArgumentNullException.ThrowIfNull(path);
        var front = Front();
        front.loadAssetAsync(path, (_, _) => Guarded(() => done(front.getAsset(path, true))));
    }

    // A completion that throws ends only itself: logged, and the frame goes on.
    private static void Guarded(Action completion)
    {
        try { completion(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private static AssetManager Front() =>
        AssetManager.getInstance() ?? throw new InvalidOperationException("UtilTools: the asset front needs the scene object \"Singleton\".");
}
