using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the cameras' render lists in order, before the GUI: the first camera's background clears the screen,
/// and each item is its texture's source rectangle on the item's four corners, tinted by its colour.
/// </summary>
internal sealed class SpritePainter : IDisposable
{
    private readonly SpriteTextures _textures = new();

    internal SpriteTextures Textures => _textures;

    public void Paint(FrameReport frame)
    {
        _textures.BeginFrame();
        var cameras = frame.Cameras;
        if (cameras.Count == 0) return;
        Raylib.ClearBackground(GuiPainter.ToRaylib(cameras[0].Background, Color.White));
        foreach (var view in cameras)
        {
            var camera = view.Camera;
            if (!camera.IsAlive || view.Items.Count == 0) continue;
            var area = view.PixelRect;
            bool clipped = area.X > 0 || area.Y > 0 || area.XMax < Screen.Width || area.YMax < Screen.Height;
            if (clipped)
                Raylib.BeginScissorMode((int)area.X, (int)(Screen.Height - area.YMax), (int)area.Width, (int)area.Height);
            foreach (var item in view.Items)
                if (item.IsQuad && item.Texture is { IsAlive: true }) Quad(camera, item);
            if (clipped) Raylib.EndScissorMode();
        }
        Rlgl.SetTexture(0);
    }

    private void Quad(Camera camera, in RenderItem item)
    {
        var texture = _textures.Get(item.Texture!);
        Vector2 bl = OnWindow(camera, item.BottomLeft), tl = OnWindow(camera, item.TopLeft);
        Vector2 tr = OnWindow(camera, item.TopRight), br = OnWindow(camera, item.BottomRight);
        float u0 = item.Source.X / item.Texture!.Width, u1 = item.Source.XMax / item.Texture.Width;
        float v0 = item.Source.Y / item.Texture.Height, v1 = item.Source.YMax / item.Texture.Height;
        var c = GuiPainter.ToRaylib(item.Color, Color.White);

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // raylib culls clockwise quads; a flipped or mirrored sprite turns its corners the other way round.
        float turn = (bl.X - tl.X) * (br.Y - tl.Y) - (bl.Y - tl.Y) * (br.X - tl.X);
        if (turn <= 0)
        {
            Corner(u0, v0, tl); Corner(u0, v1, bl); Corner(u1, v1, br); Corner(u1, v0, tr);
        }
        else
        {
            Corner(u0, v0, tl); Corner(u1, v0, tr); Corner(u1, v1, br); Corner(u0, v1, bl);
        }
        Rlgl.End();
    }

    private static void Corner(float u, float v, Vector2 at)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    /// <summary>Window pixels count rows from the top; the engine's screen from the bottom.</summary>
    private static Vector2 OnWindow(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    public void Dispose() => _textures.Dispose();
}
