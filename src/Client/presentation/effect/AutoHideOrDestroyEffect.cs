/*
 * Ends an effect once its particles are done. StartPlay picks the mode and Replay stamps the start
 * time; OnFrame then polls isStopped and, once it is true, raises onDestroyEvent and destroys or
 * hides the owner.
 */
using Engine;

public delegate void onDestroyDelegate();

/// <summary>Ends a played effect once all its particle systems have run their duration or stopped.</summary>
[TemplateComponent]
public sealed class AutoHideOrDestroyEffect : Behaviour
{
    public enum EType
    {
        eNone = 0,
        eAutoDestroy = 1,
        eAutoHide = 2,
    }

    internal float _fPlayStartTime;
    internal bool _bStart;
    public onDestroyDelegate? onDestroyEvent;
    internal EType _eType = EType.eAutoDestroy;
    internal ParticleSystem[]? arr;

    protected override void OnStart() => arr = Owner.GetAllInChildren<ParticleSystem>(true).ToArray();

    public void StartPlay(int iType)
    {
        // A number outside 0 to 2, such as 5, becomes eNone, and OnFrame then never ends the
        // effect.
        _eType = iType is >= 0 and < 3 ? (EType)iType : EType.eNone;
        Replay();
    }

    public void Replay()
    {
        _fPlayStartTime = Time.GameTime;
        _bStart = true;
    }

    public bool isStopped()
    {
        if (!IsAlive || !EngineObject.Live(Owner)) return true;
        // Until OnStart has filled arr the effect counts as running; an empty arr counts as
        // finished.
        if (arr is null) return false;
        float elapsed = Time.GameTime - _fPlayStartTime;
        foreach (var p in arr)
            if (EngineObject.Live(p) && elapsed <= p.Main.Duration && !p.IsStopped) return false;
        return true;
    }

    protected override void OnFrame()
    {
        if (!_bStart || _eType == EType.eNone || !isStopped()) return;
        _bStart = false;
        if (onDestroyEvent is { } done)
        {
            // A throwing handler is only logged, so the owner is still destroyed or hidden.
            try { done(); }
            catch (Exception e) { EngineLog.Error("AutoHideOrDestroyEffect: " + e); }
        }
        if (_eType == EType.eAutoDestroy) EngineObject.Destroy(Owner);
        else Owner.SetActive(false);
    }
}
