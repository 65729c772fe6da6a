using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

internal static class GpuTextureUpload
{
    /// <summary>A GPU copy of the picture's pixels with its filter and wrap; the picture keeps its own pixels.</summary>
    public static unsafe RTexture Upload(EngineTexture source)
    {
        fixed (byte* pixels = source.RawPixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            RTexture texture = Raylib.LoadTextureFromImage(image);   // copies the pixels; the image stays ours
            Raylib.SetTextureFilter(texture, source.Filter == Engine.TextureFilter.Point
                ? Raylib_cs.TextureFilter.Point
                : Raylib_cs.TextureFilter.Bilinear);   // no mipmaps are made, so trilinear draws as bilinear
            Raylib.SetTextureWrap(texture, source.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            return texture;
        }
    }
}
