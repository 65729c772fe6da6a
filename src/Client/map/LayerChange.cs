using Engine;

/// <summary>Gives one sorting order to every renderer under its object, and mirrors it.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class LayerChange : Behaviour
{
    public int curLayer = int.MinValue;
    public bool bRotated;

    private readonly List<Renderer> _renderers = new();

    /// <summary>Active renderers only; an inactive one keeps its order.</summary>
    public void SetSortingLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        Owner.GetAllInChildren(_renderers);
        foreach (var r in _renderers) r.SortingOrder = layer;
    }

    public void Rotate()
    {
        bRotated = !bRotated;
        var s = Transform.LocalScale;
        Transform.LocalScale = s with { X = -s.X };
    }
}
