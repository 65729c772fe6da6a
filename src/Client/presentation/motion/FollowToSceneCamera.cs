using Engine;

/// <summary>Keeps its object at the scene camera's world position.</summary>
[TemplateComponent]
public class FollowToSceneCamera : Behaviour
{
    public Transform? camera_tf;

    protected override void OnFrame()
    {
        if (Live(camera_tf)) Transform.Position = camera_tf!.Position;
    }
}
