using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>The steps of image hooks and command lists, and a hooked camera's image put on the screen.</summary>
internal sealed partial class WorldPainter
{
    public void Run(in GraphicsCommand command, CameraFrame? items)
    {
        switch (command.Kind)
        {
            case GraphicsCommandKind.Clear:
                if (!command.ClearColour) return;   // nothing draws with a depth test, so depth alone needs no clearing
                Raylib.BeginTextureMode(_targets.Get(command.Target!));
                Raylib.ClearBackground(GuiPainter.ToRaylib(command.Colour, Engine.Color.White));
                Raylib.EndTextureMode();
                break;
            case GraphicsCommandKind.DrawRenderer when items is not null:
                PaintOnto(items, command.Target!);
                break;
            case GraphicsCommandKind.Blit:
                Blit(command.Source!, command.Target!, command.Material);
                break;
        }
    }

    /// <summary>A list drawn over what the target holds.</summary>
    private void PaintOnto(CameraFrame view, Engine.RenderTexture target)
    {
        if (view.Batches.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_targets.Get(target));
        try
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            PaintList(view, Matrix4x4.Transpose(WorldToWindow(view.Camera, view.PixelRect, target.Width, target.Height)), target.Width, target.Height);
        }
        finally
        {
            EndPaint();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The source over the whole destination through the material's program ("_MainTex" is the source).</summary>
    public void Blit(Texture source, Engine.RenderTexture destination, Material? material)
    {
        var from = Source(source, out bool upsideDown);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_targets.Get(destination));
        try { DrawThrough(from, upsideDown, new Rectangle(0, 0, destination.Width, destination.Height), material); }
        finally { Raylib.EndTextureMode(); }
    }

    /// <summary>A hooked camera's image where its list would have drawn: into its target, or over its pixel rectangle.</summary>
    private int ShowImage(CameraFrame view, Engine.RenderTexture image)
    {
        if (view.Target is { IsAlive: true } target)
        {
            Blit(image, target, null);
            return 1;
        }
        var area = view.PixelRect;
        var from = Source(image, out bool upsideDown);
        // The window's drawing space has its origin at the top-left; the camera's rectangle at the bottom-left.
        DrawThrough(from, upsideDown, new Rectangle(area.X, Screen.Height - area.Y - area.Height, area.Width, area.Height), null);
        return 1;
    }

    private RTexture Source(Texture source, out bool upsideDown)
    {
        upsideDown = source is Engine.RenderTexture;   // the device keeps a render texture's bottom row first
        return source switch
        {
            Engine.RenderTexture rt => _targets.Get(rt).Texture,
            Engine.Texture2D t => _textures.Get(t),
            _ => default,   // no other kind exists on the device; id 0 draws nothing
        };
    }

    private void DrawThrough(RTexture from, bool upsideDown, Rectangle to, Material? material)
    {
        var program = material is null ? _shaders.Default : _shaders.Get(material.Shader);
        Raylib.BeginShaderMode(program.Shader);
        foreach (var p in Engine.Shaders.Globals) SetVector(program, p.Key, p.Value);
        if (material is not null)
        {
            foreach (var p in material.Floats) SetFloat(program, p.Key, p.Value);
            foreach (var p in material.Vectors) SetVector(program, p.Key, p.Value);
            foreach (var p in material.Colors) SetVector(program, p.Key, p.Value);
            // Further textures a composite reads beside its source, each in a sampler of its own name.
            foreach (var p in material.Textures)
            {
                if (p.Key == Material.MainTextureProperty || p.Value is not { IsAlive: true } extra) continue;
                if (extra is Engine.RenderTexture { IsGivenBack: true }) continue;
                int loc = program.Location(p.Key);
                if (loc >= 0) Rlgl.SetUniformSampler(loc, Source(extra, out _).Id);
            }
        }
        if (program.Color >= 0) SetVector(program, program.Color, (Vector4)(material?.ColorOrWhite ?? Engine.Color.White));
        var whole = new Rectangle(0, 0, from.Width, upsideDown ? -from.Height : from.Height);
        Raylib.DrawTexturePro(from, whole, to, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }
}
