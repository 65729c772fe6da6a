using Engine;
using Engine.Widgets;

// The facade's picture of the map view.
public static partial class UtilTools
{
    /// <summary>
    /// Renders the start scene's scene camera (the map, not the interface) once into a screen-sized target and
    /// reads it into a new texture; null, with a logged error, while there is no scene camera. With an image, the
    /// image shows the shot and the scripts hear "TakePicture:Complete".
    /// </summary>
    public static Texture2D? Screenshot(Image? image = null)
    {
        var camera = Scene.StartUpScene._sceneCamera;
        if (camera is not { IsAlive: true })
        {
            EngineLog.Error("UtilTools.Screenshot: there is no scene camera to take the picture with.");
            return null;
        }
        int w = Screen.Width, h = Screen.Height;
        var target = new RenderTexture(w, h, 0, "Screenshot");
        var texture = new Texture2D(w, h, "Screenshot");
        try
        {
            camera.Target = target;
            camera.RenderOnce();
            RenderTexture.Active = target;
            texture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            texture.Apply();
        }
        finally
        {
            camera.Target = null;
            RenderTexture.Active = null;
            EngineObject.DestroyNow(target);
        }
        if (image is { IsAlive: true })
        {
            image.Sprite = Sprite.Whole(texture, "Screenshot");
            ScriptEvents.Host.CallLuaFuncParam("TakePicture:Complete", "", 0);
        }
        return texture;
    }
}
