using Engine;

/// <summary>Sets the cut-off height on its mesh's material once the first frame is drawn.</summary>
[TemplateComponent]
public sealed class Cut_50033 : Behaviour
{
    public float _cutOff = 6.5f;

    protected override void OnStart() => StartTask(SetAfterFrame());

    private IEnumerator<object?> SetAfterFrame()
    {
        yield return Wait.EndOfFrame;
        if (Owner.Get<MeshRenderer>() is { } mesh) mesh.OwnMaterial.SetFloat("_CutOffY", _cutOff);
    }
}
