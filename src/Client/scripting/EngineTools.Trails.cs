using Engine;

public static partial class EngineTools
{
    /// <summary>Every trail under the object, inactive ones included, drops the places it has left behind.</summary>
    public static void ClearTrail(SceneObject? go)
    {
        if (!EngineObject.Live(go)) return;
        foreach (var trail in go!.GetAllInChildren<TrailRenderer>(true)) trail.ClearTrail();
    }
}
