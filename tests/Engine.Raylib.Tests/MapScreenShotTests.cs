/*
 * Takes a screenshot request through a running player: a camera with a known background is drawn,
 * an image receives the picture, and Ledger, set as the script host, records the event that
 * reports it. The request is made between two frames, so the test can tell that nothing is raised
 * at once and that both the event and the sprite are there after the next frame.
 */
using System.Numerics;
using Engine.Widgets;

namespace Engine.Raylib.Tests;

/// <summary>The map input's screenshot on a real window: the image takes the drawn frame, then the scripts hear of it.</summary>
public sealed class MapScreenShotTests : WindowPlayerTest
{
    private sealed class Ledger : IScriptEvents
    {
        public readonly List<(string Name, string Text, int Number, int Frame)> Raised = new();
        public void CallLuaFuncCall(string eventName, SceneObject? go) { }
        /// <summary>
        /// The frame number is kept with the event so it can be ordered against the frame of the
        /// request.
        /// </summary>
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Raised.Add((eventName, sParam, iParam, Time.FrameCount));
        public bool IsWinShow(string sUIName) => false;
    }

    [WindowFact]
    public void The_screenshot_shows_the_frame_at_100_pixels_a_unit_and_is_reported_after_it_was_drawn()
    {
        var events = new Ledger();
        // The host is static, so the finally block clears it even when an assertion fails.
        ScriptEvents.Host = events;
        try
        {
            var camera = new SceneObject("SceneCamera").Add<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            // Half the view's height: 6.4 units over 640 pixels gives 100 pixels a unit.
            camera.OrthographicSize = 3.2f;
            camera.Background = new Color(0, 64 / 255f, 0);
            new SceneObject("Singleton");
            var image = new SceneObject("shot", typeof(RectTransform)).Add<Image>();
            var input = OperationManager.getInstance()!;
            Player.RunFrame();
            input.ScreenShot(image, "album");
            int asked = Time.FrameCount;
            Assert.Empty(events.Raised);
            Player.RunFrame();

            var (name, text, number, frame) = Assert.Single(events.Raised);
            Assert.Equal(("ScreenShot:Complete", "album", 0), (name, text, number));
            Assert.True(frame > asked);
            var sprite = image.Sprite!;
            Assert.Equal((Screen.Width, Screen.Height), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), sprite.Rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
            Assert.Equal(100, sprite.PixelsPerUnit);
            // The frame was drawn before it was read: the camera's background, not an empty screen.
            var px = sprite.Texture.GetPixel32(Screen.Width / 2, Screen.Height / 2);
            Assert.Equal((0, 64), (px.R, px.G));
        }
        finally { ScriptEvents.Host = null!; }
    }
}
