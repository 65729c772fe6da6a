using EventManager;

/// <summary>A join of two flags: each call sets flag 1 or 2 and calls its callback whenever both are set.</summary>
public sealed class Zentrova_BothCondition
{
    public delegate void OnBothCondition();
    public delegate void OnBothConditionArgs(EventMultiArgs args);

    private bool _bCondition1;
    private bool _bCondition2;

    public void ConditionOK(int nConditionID, OnBothCondition? callback)
    {
        Set(nConditionID);
        if (finish()) callback?.Invoke();
    }

    public void ConditionOK(int nConditionID, OnBothConditionArgs? callback, EventMultiArgs args)
    {
        Set(nConditionID);
        if (finish()) callback?.Invoke(args);
    }

    public bool finish() => _bCondition1 && _bCondition2;

    private void Set(int id)
    {
        if (id == 1) _bCondition1 = true;
        else if (id == 2) _bCondition2 = true;
    }
}
