using System.Numerics;
using Engine;

/// <summary>A UI coin flying in a straight line from its start to its end; it calls back each frame once it is there.</summary>
[CustomLuaClass]
[TemplateComponent]
public class MoveCoinBySpeed : Behaviour
{
    public delegate void CallBack(SceneObject obj);

    public float speed;
    public Vector2 direction = new(1, 0);
    public Vector2 startPos;
    public Vector2 endPos = new(1, 1);
    public CallBack? callback;
    internal RectTransform? rect;

    protected override void OnStart()
    {
        var way = endPos - startPos;
        direction = way.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(way);
        rect = Transform as RectTransform;
        if (rect is not null) rect.AnchoredPosition = startPos;
    }

    protected override void OnFrame()
    {
        if (rect is null || !rect.IsAlive) return;
        var at = rect.AnchoredPosition + direction * speed * Time.FrameTime;
        rect.AnchoredPosition = at;
        if (at.Y >= endPos.Y) OnCallBack(Owner);
    }

    public void OnCallBack(SceneObject obj)
    {
        if (callback is null) return;
        try { callback(obj); }
        catch (Exception e) { EngineLog.Error("MoveCoinBySpeed callback: " + e); }
    }
}
