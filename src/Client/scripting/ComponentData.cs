using System.Numerics;
using Engine;

/// <summary>Loosely typed values on a scene object; the client hands script event arguments through it.</summary>
[CustomLuaClass]
public sealed class ComponentData : Component
{
    // The scripts know these two by these names; the object's own name and tag stay reachable through the base.
    public new int Tag;
    public int Id;
    public string StrTag = "";
    public string Text = "";
    public new string Name = "";
    public int Value;
    public bool bGray;
    public bool bParam;
    public Color color = Color.White;
    public Color eColor = Color.White;
    public Vector3 Pos;
    public BigNumber? bigNumber;
    public List<string>? sParams;
    public List<int>? iParams;
    public List<Material?>? matList;

    /// <summary>The object's holder, added on first use so that writers and readers meet on the same one.</summary>
    public static ComponentData Get(SceneObject go) => go.Get<ComponentData>() ?? go.Add<ComponentData>();

    public string GetStrParam(int index) => sParams is { } l && index >= 0 && index < l.Count ? l[index] ?? "" : "";
    public int StrParamCount => sParams?.Count ?? 0;
    public int GetIntParam(int index) => iParams is { } l && index >= 0 && index < l.Count ? l[index] : 0;
    public int IntParamCount => iParams?.Count ?? 0;
    public Material? GetMaterial(int index) => matList is { } l && index >= 0 && index < l.Count ? l[index] : null;
}
