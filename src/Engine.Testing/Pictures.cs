namespace Engine.Testing;

/// <summary>Small pictures made in code, for packages and resources in tests.</summary>
public static class Pictures
{
    /// <summary>A picture whose every pixel differs from its neighbours: (x·40, y·40, x+y alternating 0/255, 255).</summary>
    public static Texture2D Checker(int width, int height, string name = "checker")
    {
        var t = new Texture2D(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 40), (byte)(y * 40), (byte)((x + y) % 2 == 0 ? 0 : 255), 255));
        t.Apply();
        return t;
    }

    /// <summary>The PNG bytes of <see cref="Checker"/>.</summary>
    public static byte[] CheckerPng(int width, int height) => Checker(width, height).ToPng();
}
