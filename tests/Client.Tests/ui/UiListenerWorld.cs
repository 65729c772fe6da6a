using System.Numerics;
using Engine;
using Engine.Testing;
using Engine.Widgets;

namespace Client.Tests.UI;

/// <summary>A sound facade that keeps every call.</summary>
internal sealed class RecordingUiSounds : IUiSounds
{
    public readonly List<(string Name, float AutoDestroy, bool Loop, float PerTime, SceneObject? Target, int Type, float Delay)> Calls = new();

    public void PlaySoundEffect(string name, float autoDestroyTime, bool bLoop, float fPerTime, SceneObject? taget, int soundType, float delay)
    {
        Calls.Add((name, autoDestroyTime, bLoop, fPerTime, taget, soundType, delay));
    }
}

/// <summary>
/// A headless player on the manual clock with scripted input, an overlay canvas "UIRoot" with one 100 × 100 image
/// "Ok" at the screen's centre, an event system, and a recording sound facade.
/// </summary>
internal sealed class UiListenerWorld : IDisposable
{
    public readonly ScriptedInput Input = new();
    public readonly TestWorld World;
    public readonly LogCapture Log = new();
    public readonly RecordingUiSounds Sounds = new();
    public readonly SceneObject Root;
    public readonly SceneObject Ok;

    public UiListenerWorld()
    {
        World = new TestWorld(c => c.Input = Input);
        Root = new SceneObject("UIRoot", typeof(RectTransform)) { Layer = 5 };
        Root.Add<Canvas>();
        Root.Add<UiRaycaster>();
        Ok = Widget("Ok", Root, new Vector2(100, 100));
        new SceneObject("Events").Add<PointerEventSystem>();
        UiSounds.Current = Sounds;
    }

    public Vector2 Centre => new(World.Config.ScreenWidth / 2f, World.Config.ScreenHeight / 2f);

    public static SceneObject Widget(string name, SceneObject parent, Vector2 size)
    {
        var o = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        ((RectTransform)o.Transform).SizeDelta = size;
        o.Add<Image>();
        return o;
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Steps until the input queued so far has played.</summary>
    public void Play()
    {
        while (Input.PendingFrames > 0) World.Step();
    }

    public void Dispose()
    {
        UiSounds.Current = null!;
        Log.Dispose();
        World.Dispose();
    }
}
