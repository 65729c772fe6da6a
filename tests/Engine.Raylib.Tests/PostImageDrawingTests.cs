using System.Numerics;
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>A camera image hook on a real window: 100 pixels a unit, the world origin at the middle of 1136 × 640.</summary>
public sealed class PostImageDrawingTests : WindowPlayerTest
{
    private const string InvertShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(1.0 - c.rgb, 1.0);
        }
        """;

    private readonly LogCapture _log = new();

    public PostImageDrawingTests()
        : base(BackendWithInvertShader)
    {
    }

    private static WindowBackend BackendWithInvertShader(TempFolder temp)
    {
        Directory.CreateDirectory(temp.File("shaders", "Test"));
        File.WriteAllText(temp.File("shaders", "Test", "Invert.fs"), InvertShader);
        return new WindowBackend { ShaderFolder = temp.File("shaders") };
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) _log.Dispose();
    }

    [WindowFact]
    public void AHookInvertingColoursThroughAShaderShowsTheInvertedImage()
    {
        var camera = new SceneObject("SceneCamera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 3.2f;
        camera.Background = new Color(0, 64 / 255f, 0);
        var texture = new Texture2D(64, 64, "white");
        for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++) texture.SetPixel32(x, y, new Color32(255, 255, 255));
        texture.Apply();
        var square = new SceneObject("square").Add<SpriteRenderer>();
        square.Sprite = new Sprite("white", texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100);
        square.Color = Color.Red;
        square.Transform.Position = new Vector3(1, 1, 0);   // off the middle, so an upside-down image would show
        var invert = new Material(Shaders.Find("Test/Invert")!);
        camera.PostImage = (source, destination) => Graphics.Blit(source, destination, invert);
        Player.RunFrame();

        var shot = Shot("inverted");
        Assert.Equal(0x00FFFFFFu, shot[668, 220]);   // the red square at world (1, 1), inverted
        Assert.Equal(0xFFBFFFFFu, shot[100, 600]);   // the background, inverted
        Assert.Equal(0xFFBFFFFFu, shot[668, 420]);   // where the square would be upside down
        // A machine without a sound card warns about that; nothing else may.
        Assert.DoesNotContain(_log.Messages, m => m.Kind is LogKind.Error or LogKind.Exception
                                                 || (m.Kind is LogKind.Warning && !m.Text.StartsWith("No sound device")));
    }
}
