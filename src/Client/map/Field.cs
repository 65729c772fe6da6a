using Engine;

[CustomLuaClass]
public enum FieldState { Unset = 0, UnGrow = 1, Growing = 2, Ripe = 3, Plant = 4 }

/// <summary>A crop plot on a field building's "normal/seed"; only what the building view and its manager call is here yet.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class Field : Behaviour
{
    public FieldState state = FieldState.UnGrow;
    public int seedId;

    public FieldState State => state;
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

    public FieldState State { get => state; set => state = value; }
    public int SeedId { get => seedId; set { } }

    public void Rotate(bool bRotate) => Transform.LocalEulerAngles = bRotate ? new(0, 180, 0) : default;

    public void Reset()
    {
        state = FieldState.UnGrow;
        seedId = 0;
    }
}
