using System.Numerics;

namespace Engine.Tests.Templates;

public enum Mood { Calm, Angry, Sleepy }

/// <summary>A component with a field of every kind templates store.</summary>
[TemplateComponent("Test.Panel")]
public sealed class PanelPart : Behaviour
{
    public string Title = "";
    public int Count;
    public float Ratio;
    public double Precise;
    public bool Flag;
    public long Big;
    public byte Small;
    public Mood Mood;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Color32 Tint32;
    public Rect Area;
    public Vector2Int Cell;
    public Vector3Int Cube;
    public int[] Numbers = [];
    public List<string> Words = new();
    public List<Vector3> Points = new();
    public Mood[] Moods = [];
    [TemplateField] private string _secret = "";
    private string _notStored = "";

    public SceneObject? Target;
    public Transform? TargetTransform;
    public ButtonPart? Button;
    public Component? AnyPart;
    public List<SceneObject?> Parts = new();
    public ButtonPart[] Buttons = [];

    public TextAsset? Text;
    public Material? Look;
    public SceneObject? ItemTemplate;

    public Action? NotData;
    public int Frames;
    public bool WokeWithButton;

    public string Secret { get => _secret; set => _secret = value; }
    public string NotStored { get => _notStored; set => _notStored = value; }

    protected override void OnWake() => WokeWithButton = Button is not null && Button.IsAlive && !Button.Owner.IsTemplate;
    protected override void OnFrame() => Frames++;
}

[TemplateComponent("Test.Button")]
public sealed class ButtonPart : Behaviour
{
    public string Label = "";
    public int Frames;
    public bool Woke;

    protected override void OnWake() => Woke = true;
    protected override void OnFrame() => Frames++;
}

/// <summary>Marked without a name: registered by its type name.</summary>
[TemplateComponent]
public sealed class PlainMarkedPart : Component { public int Value; }

/// <summary>Not marked: never registered by an assembly scan.</summary>
public sealed class UnmarkedPart : Component { public int Value; }

/// <summary>Assets by name and type, as a package would hand them out.</summary>
public sealed class FakeAssets : IAssetResolver
{
    private readonly List<(string Name, EngineObject Asset)> _assets = new();
    public List<(string Name, Type Type)> Asked { get; } = new();

    public FakeAssets Add(string name, EngineObject asset) { _assets.Add((name, asset)); return this; }

    /// <summary>The asset of that name and type, else any of that name (to show type checks).</summary>
    public EngineObject? Resolve(string name, Type type)
    {
        Asked.Add((name, type));
        return _assets.FirstOrDefault(a => a.Name == name && type.IsInstanceOfType(a.Asset)).Asset
            ?? _assets.FirstOrDefault(a => a.Name == name).Asset;
    }
}

internal static class Fixtures
{
    internal static void RegisterTestComponents() => ComponentTypes.RegisterAssembly(typeof(PanelPart).Assembly);

    /// <summary>JSON text written with single quotes, for readable tables.</summary>
    internal static string Json(string singleQuoted) => singleQuoted.Replace('\'', '"');
}
