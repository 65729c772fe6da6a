using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Polls the window's mouse and keyboard into the frame's input, on the main thread.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly RaylibBackend _backend;

    internal RaylibInputSource(RaylibBackend backend) => _backend = backend;

    public void Fill(InputFrame frame)
    {
        if (!_backend.IsOpen) return;
        _backend.CheckThread();

        // raylib counts from the top-left; the engine's pointer origin is the bottom-left.
        Vector2 mouse = Raylib.GetMousePosition();
        frame.PointerPosition = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        for (int b = 0; b < Buttons.Length; b++)
        {
            frame.ButtonsHeld[b] = Raylib.IsMouseButtonDown(Buttons[b]);
            frame.ButtonsDown[b] = Raylib.IsMouseButtonPressed(Buttons[b]);
            frame.ButtonsUp[b] = Raylib.IsMouseButtonReleased(Buttons[b]);
        }
        frame.Wheel = Raylib.GetMouseWheelMoveV();
        foreach (var (key, raylibKey) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(raylibKey)) frame.KeysHeld.Add(key);
            if (Raylib.IsKeyPressed(raylibKey)) frame.KeysDown.Add(key);
            if (Raylib.IsKeyReleased(raylibKey)) frame.KeysUp.Add(key);
        }
        // The window queues typed characters as code points; zero means the queue is empty.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            if (c < 0x10000) frame.Characters.Add((char)c);
            else
            {
                c -= 0x10000;
                frame.Characters.Add((char)(0xD800 + (c >> 10)));
                frame.Characters.Add((char)(0xDC00 + (c & 0x3FF)));
            }
        }
    }
}
