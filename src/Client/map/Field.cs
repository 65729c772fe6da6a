using Engine;

[CustomLuaClass]
public enum FieldState { Unset = 0, UnGrow = 1, Growing = 2, Ripe = 3, Plant = 4 }

internal static class CropStandIn
{
    private static bool _reported;

    public static void Report()
    {
        if (_reported) return;
        _reported = true;
        EngineLog.Information("Field: crops do not grow yet; a field keeps its state and seed only.");
    }
}

/// <summary>A crop plot on a field building's "normal/seed"; only what the building view and its manager call is here yet.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class Field : Behaviour
{
    public FieldState state = FieldState.UnGrow;
    public int seedId;

    public FieldState State
    {
        get
        {
            CropStandIn.Report();
            return state;
        }
    }
    public int SeedId { get => seedId; set { } }

    public void Rotate(bool bRotate) => Transform.LocalEulerAngles = bRotate ? new(0, 180, 0) : default;

    public void Reset()
    {
        seedId = 0;
        state = FieldState.UnGrow;
        Transform.LocalEulerAngles = default;
    }
}

/// <summary>A crop hole on a field building's "normal/seed"; only what the building view and its manager call is here yet.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class FieldHole : Behaviour
{
    public FieldState state = FieldState.UnGrow;
    public int seedId;

    public FieldState State
    {
        get
        {
            CropStandIn.Report();
            return state;
        }
        set => state = value;
    }
    public int SeedId { get => seedId; set { } }

    public void Rotate(bool bRotate) => Transform.LocalEulerAngles = bRotate ? new(0, 180, 0) : default;

    public void Reset()
    {
        state = FieldState.UnGrow;
        seedId = 0;
    }
}
