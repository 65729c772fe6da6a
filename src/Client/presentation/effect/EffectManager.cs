/*
 * Builds EffectObject records for callers and starts them. Each creating method sets parent,
 * position, layer and loop on a new record and calls play; the record stores these until its
 * template has loaded, so callers get it back before there is anything to see. Names go to the
 * record unchanged, so callers pass the whole path, as getEffectFilePath builds it.
 */
using System.Numerics;
using Engine;
using Scene;

namespace effect;

public enum EEffectBehaviour
{
    eDefault = 0,
    eLineTrack = 1,
    eParabolaTrack = 2,
}

public delegate void delegateEffect(EffectObject target);

public delegate void LoadComplete(EffectObject effect);

/// <summary>Hands out effect records that load their templates by themselves; nothing is pooled or kept.</summary>
[CustomExLuaClass]
public sealed class EffectManager : Utils.Singleton<EffectManager>
{
    [DoNotToLua] public readonly List<EffectObject> _listEffect = new();

    public void initialize() { }

    public static string getEffectFilePath(string strEffectName) => "Resources/Effects/" + strEffectName;

    /// <summary>
    /// Returns null when the target is not live. Scale and speed may follow play because a record
    /// still loading applies them before it starts the particles.
    /// </summary>
    public EffectObject? addEffect(Transform target, string strEffectName, bool bLoop, int offset, float fScale, float fSpeed, int iAutoDestroyOrHide)
    {
        if (!EngineObject.Live(target)) return null;
        var effect = new EffectObject(strEffectName, iAutoDestroyOrHide, EEffectBehaviour.eDefault);
        effect.setParent(target);
        effect.setLayer(target.Owner.Layer);
        effect.Loop = bLoop;
        effect.play();
        effect.SetScale(fScale);
        effect.SetSpeed(fSpeed);
        return effect;
    }

    /// <summary>
    /// Mode 0 attaches no automatic ending, so with a live scene object as parent the effect stays
    /// until it is destroyed.
    /// </summary>
    public EffectObject addEffectByPos(Vector3 target, string strEffectName, bool bLoop)
    {
        var effect = new EffectObject(strEffectName, 0, EEffectBehaviour.eDefault);
        effect.setParent(GameSceneManager.getInstance()?.CurSceneObject?.Transform);
        effect.setPosition(target);
        effect.setLayer(Layers.NameToNumber("UI"));
        effect.Loop = bLoop;
        effect.play();
        return effect;
    }

    public EffectObject CreateEffect(Transform target, string strEffectName, Vector3 pos, bool bLoop)
    {
        var effect = new EffectObject(strEffectName, 0, EEffectBehaviour.eDefault);
        effect.setParent(target);
        if (EngineObject.Live(target)) effect.setLayer(target.Owner.Layer);
        effect.setLocalPosition(pos);
        effect.Loop = bLoop;
        effect.play();
        return effect;
    }

    /// <summary>
    /// Sets no parent, so unless the caller sets one before the template arrives, Replay limits the
    /// object's life to 0.5.
    /// </summary>
    public EffectObject CreateEffect(string strEffectName, int iAutoDestroyOrHide, Vector3 v3Position, Quaternion quat, bool bLoop)
    {
        var effect = new EffectObject(strEffectName, iAutoDestroyOrHide, EEffectBehaviour.eDefault);
        effect.setPosition(v3Position);
        effect.setLocalRotation(quat);
        effect.Loop = bLoop;
        effect.play();
        return effect;
    }

    public void DestroyEffect(EffectObject? effect) => effect?.destroy();
}
