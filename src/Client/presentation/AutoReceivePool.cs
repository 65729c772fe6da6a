using Engine;

/// <summary>Hands a pooled effect back to its named pool some seconds after it was started; a second start meanwhile is ignored.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class AutoReceivePool : Behaviour
{
    public string poolName = "";
    private float _fStartTime;
    public float Duration = 5;
    private bool isAction;

    protected override void OnStart() => Replay();

    public void Replay()
    {
        if (isAction) return;
        _fStartTime = Time.GameTime;
        isAction = true;
    }

    protected override void OnFrame()
    {
        if (!isAction || Time.GameTime - _fStartTime < Duration) return;
        isAction = false;
        if (string.IsNullOrEmpty(poolName)) Owner.SetActive(false);
        else ObjectPools.getInstance()?.RecycleObj(poolName, Owner);
    }
}
