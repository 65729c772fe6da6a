using System.Numerics;
using Engine;

/// <summary>A dropped item with a short window in which it can be collected.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class ItemBehavior : Behaviour
{
    private const float CollectSeconds = 2;

    internal float _nTime;
    internal bool bReadyToCollect;
    internal Vector3 _startPos, _endPos;
    internal Transform? _ItemIcon;

    protected override void OnWake() => _ItemIcon = Transform.Find("Icon");

    public void setItemInfo(Vector3 start, Vector3 end)
    {
        Transform.Position = new Vector3(start.X, start.Y, 0);
        _startPos = start;
        _endPos = end;
    }

    public void ScaleBehaviorFinfished() => bReadyToCollect = true;

    public void catchItemBehavior() { }

    public void ScaleBahaviorEndToDestory() { }

    protected override void OnFrame()
    {
        if (!bReadyToCollect) return;
        // Never reset: each later window is shorter, as the game has it.
        _nTime += Time.FrameTime;
        if (_nTime >= CollectSeconds) bReadyToCollect = false;
    }
}
