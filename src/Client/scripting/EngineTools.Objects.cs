using Engine;

// Making and destroying scene objects.
public partial class EngineTools
{
    public static SceneObject Instantiate(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return SceneObject.Instantiate(obj);
    }

    /// <summary>Destroyed at the end of the frame.</summary>
    public static void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EngineObject.Destroy(obj);
    }

    /// <summary>Any engine object, a component say, destroyed at the end of the frame.</summary>
    public static void DestroyMono(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EngineObject.Destroy(obj);
    }

    public static void DestroyImmediate(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        EngineObject.DestroyNow(obj);
    }

    /// <summary>Every child goes at the end of the frame; until then they stay in place, so counting on is safe.</summary>
    public static void DestroyAllChildren(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) EngineObject.Destroy(t.GetChild(i).Owner);
    }

    /// <summary>Every trail in the object and below, switched off or not, drops what it has drawn.</summary>
    public static void ClearTrail(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var trail in obj.GetAllInChildren<TrailRenderer>(includeInactive: true)) trail.ClearTrail();
    }

    public static void SelectionGameObject(SceneObject obj) { }

    public static void AutoChangeSpritesRendererMat_ForGameObj(SceneObject obj) { }
}
