/*
 * Stands for an effect both before and after its object exists. The constructor asks AssetManager
 * for the template, and until it comes Live is null, so setters only store their values. The load
 * callback runs Arrived, which instantiates the template and lets Replay apply the stored values,
 * largely through the same setters, before _loadComplete is told. destroy covers both states: it
 * removes a live object, or marks the record so that a late template is ignored. Guard logs
 * exceptions from the load and the callbacks.
 */
using System.Numerics;
using asset;
using Engine;
using Engine.Widgets;
using sluaAux;

namespace effect;

/// <summary>
/// An effect asked for by the scripts: it starts loading its template at once and records every setting; when the
/// template arrives the settings are replayed in a fixed order, and afterwards each acts on the object at once.
/// </summary>
[CustomLuaClass]
public sealed class EffectObject
{
    private const int BaseQueue = 3000;
    private const float OrphanDelay = 0.5f;

    [DoNotToLua] public delegateEffect? OnEffectEvent;
    public LoadComplete? _loadComplete;
    public LoadComplete? _removeComplete;
    public int param_int;
    public Transform? param_transform;
    public Vector3 param_vector3;
    public object? param;
    [DoNotToLua] public delegateEffect? onEffectDestroy;
    internal SceneObject? _effectGameObj;
    internal string _effectName = "";
    internal string _transformName = "";
    internal bool _bSetLocalScale;
    internal Vector3 _transformLocalScale;
    internal bool _bSetLocalRotation;
    internal Quaternion _transformLocalRotation;
    internal bool _gameobjectActive = true;
    /// <summary>
    /// Only Replay reads this, so it counts only if set before the template arrives; zero or less
    /// adds no timed end.
    /// </summary>
    internal float _autoDestroyDelay = -1;
    internal bool _bIsLoop;
    internal int _iAutoDestroyOrHide;
    internal EEffectBehaviour _eBehavourType;
    internal Transform? _tfParent;
    internal Transform? _tfTarget;
    /// <summary>
    /// play and stop set these as opposites; both are false until one of them is called, and Replay
    /// then leaves the particles paused.
    /// </summary>
    internal bool _bStop, _bStart;
    internal bool _bPosition;
    internal Vector3 _vPosition;
    internal bool _bLocalPosition;
    internal Vector3 _vLocalPosition;
    internal bool _bDestroy;
    internal int _iLayer;
    internal bool _loading;
    internal bool _bSetRenderQueue, _bSetRenderQueueStartAt;
    internal int _offset = 20;
    internal float _fPlayStartTime;
    internal float _fScale = 1;
    internal float _fSpeed = 1;

    public EffectObject(string strEffectName, int iAutoDestroyOrHide, EEffectBehaviour eBehaviour)
    {
        _effectName = strEffectName ?? "";
        _iAutoDestroyOrHide = iAutoDestroyOrHide;
        _eBehavourType = eBehaviour;
        // The match is case-sensitive: "Resources/Effects/hit" is loaded, while plain "hit" never
        // is, and the record then has no object.
        if (!_effectName.Contains("Effects/", StringComparison.Ordinal) && !_effectName.Contains("effect/", StringComparison.Ordinal)) return;
        if (AssetManager.getInstance() is not { } assets) return;
        _loading = true;
        assets.loadAssetAsync(_effectName, (_, _) => Guard("load", Arrived));
    }

    /// <summary>
    /// Null before arrival, after destroy, and also when the engine object was destroyed elsewhere,
    /// for example by AutoHideOrDestroyEffect, while the field still refers to it.
    /// </summary>
    private SceneObject? Live => EngineObject.Live(_effectGameObj) ? _effectGameObj : null;

    public SceneObject? EffectGameObj => _effectGameObj;

    public bool Loop { get => _bIsLoop; set => _bIsLoop = value; }

    public string TransformName { set => _transformName = value ?? ""; }

    public bool GameobjectActive { set => _gameobjectActive = value; }

    public float AutoDestroyDelay { set => _autoDestroyDelay = value; }

    private static void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Error("EffectObject " + what + ": " + e); }
    }

    private void Arrived()
    {
        _loading = false;
        // destroy may have been called during the load; leaving here means no object is created
        // for a dead record.
        if (_bDestroy) return;
        // If the asset is missing or is not a template, the record stays empty and _loadComplete
        // is not called.
        if (AssetManager.getInstance()?.getAsset(_effectName, true) is not ObjectTemplate template) return;
        _effectGameObj = template.Instantiate();
        UtilTools.UpdateShaders(_effectGameObj);
        Replay();
        if (_loadComplete is { } done) Guard("_loadComplete", () => done(this));
    }

    /// <summary>
    /// The order matters. setParent comes first because it overwrites rotation and local position,
    /// and because SetRenderQueue searches the parents for a window. The behaviour type comes
    /// before setTarget, which needs the component to be there.
    /// </summary>
    private void Replay()
    {
        var go = _effectGameObj!;
        if (_transformName.Length > 0) go.Name = _transformName;
        // Without a live parent the object gets a life of 0.5, replacing any AutoDestroyDelay set
        // earlier.
        if (EngineObject.Live(_tfParent)) setParent(_tfParent);
        else _autoDestroyDelay = OrphanDelay;
        if (_bSetRenderQueue) SetRenderQueue(_offset);
        if (_bSetRenderQueueStartAt) SetRenderQueueStartAt(_offset);
        if (_bSetLocalRotation) go.Transform.LocalRotation = _transformLocalRotation;
        if (_bPosition) go.Transform.Position = _vPosition;
        else if (_bLocalPosition) go.Transform.LocalPosition = _vLocalPosition;
        if (_bIsLoop) Loop = true;
        if (_eBehavourType != EEffectBehaviour.eDefault) setEffectBehaviourType(_eBehavourType);
        if (_tfTarget is not null) setTarget(_tfTarget);
        if (_iLayer != 0) setLayer(_iLayer);
        // A scale factor other than 1 multiplies the template's own scale; a stored local scale is
        // used only when the factor is 1.
        if (_fScale != 1) SetScale(_fScale);
        else if (_bSetLocalScale) go.Transform.LocalScale = _transformLocalScale;
        if (_fSpeed != 1) SetSpeed(_fSpeed);
        if (_bStart && !_bStop) play();
        else disablePlayOnAwake(false);
        if (_autoDestroyDelay > 0)
        {
            var end = go.Add<Utils.AutoDestroy>();
            end.AutoDestroyType = Utils.AutoDestroy.EType.eFixedTime;
            end.Duration = _autoDestroyDelay;
        }
        // This comes last because play switches the object on; a GameobjectActive of false must
        // win over that.
        go.SetActive(_gameobjectActive);
    }

    /// <summary>
    /// On a live object this also takes over the parent's rotation and moves the object to the
    /// parent's origin, so a position has to be set again after it.
    /// </summary>
    public void setParent(Transform? tf)
    {
        _tfParent = tf;
        if (Live is not { } go) return;
        if (EngineObject.Live(tf))
        {
            go.Transform.SetParent(tf, keepWorld: true);
            go.Transform.Rotation = tf!.Rotation;
            go.Transform.LocalPosition = Vector3.Zero;
        }
        else
        {
            go.Transform.SetParent(null, keepWorld: true);
            _autoDestroyDelay = OrphanDelay;
        }
    }

    /// <summary>
    /// World and local position exclude each other: each setter clears the other's flag, so Replay
    /// applies only the later one.
    /// </summary>
    public void setPosition(Vector3 v)
    {
        _bPosition = true;
        _bLocalPosition = false;
        _vPosition = v;
        if (Live is { } go) go.Transform.Position = v;
    }

    public void setLocalPosition(Vector3 v)
    {
        _bLocalPosition = true;
        _bPosition = false;
        _vLocalPosition = v;
        if (Live is { } go) go.Transform.LocalPosition = v;
    }

    public void setLocalRotation(Quaternion q)
    {
        _bSetLocalRotation = true;
        _transformLocalRotation = q;
    }

    public void setLocalScale(Vector3 v)
    {
        _bSetLocalScale = true;
        _transformLocalScale = v;
    }

    /// <summary>
    /// Layer 0 is not replayed, so an object still to be loaded then keeps the layers of its
    /// template.
    /// </summary>
    public void setLayer(int nLayerMask)
    {
        _iLayer = nLayerMask;
        if (Live is not { } go) return;
        go.Layer = nLayerMask;
        foreach (var t in go.GetAllInChildren<Transform>(true)) t.Owner.Layer = nLayerMask;
    }

    public void play()
    {
        _bStop = false;
        _bStart = true;
        if (Live is not { } go) return;
        go.SetActive(true);
        if (go.Get<LegacyAnimation>() is { } animation)
        {
            animation.Stop();
            animation.Enabled = true;
            animation.Play();
        }
        // Stopping first makes systems that are already running start again from the beginning.
        foreach (var p in go.GetAllInChildren<ParticleSystem>())
        {
            p.Stop();
            p.Play();
        }
        _fPlayStartTime = Time.GameTime;
        // Looping effects and modes other than 1 (destroy) and 2 (hide) get no automatic ending.
        // The component is reused on a second play, which restarts its clock.
        if (_bIsLoop || _iAutoDestroyOrHide is not (1 or 2)) return;
        var auto = go.Get<AutoHideOrDestroyEffect>() ?? go.Add<AutoHideOrDestroyEffect>();
        auto.StartPlay(_iAutoDestroyOrHide);
    }

    public void stop()
    {
        _bStop = true;
        _bStart = false;
        if (Live is not { } go) return;
        foreach (var p in go.GetAllInChildren<ParticleSystem>(true)) p.Stop(true);
    }

    public void disablePlayOnAwake(bool bValue)
    {
        if (Live is not { } go) return;
        foreach (var p in go.GetAllInChildren<ParticleSystem>(true)) p.Pause(true);
    }

    /// <summary>
    /// On a live object the factors multiply: 2 and then 3 gives 6 times the size. Before arrival
    /// only the last value is kept, so the same calls give 3.
    /// </summary>
    public void SetScale(float fScale)
    {
        _fScale = fScale;
        if (Live is not { } go) return;
        go.Transform.LocalScale *= fScale;
        foreach (var p in go.GetAllInChildren<ParticleSystem>(true))
        {
            p.Main.StartSize *= fScale;
            if (!p.Shape.Enabled) continue;
            // StartSize does not cover the emitting shape, so the shape is scaled by the member
            // that holds its size; other kinds keep theirs.
            switch (p.Shape.Kind)
            {
                case ParticleShapeKind.Box: p.Shape.Scale *= fScale; break;
                case ParticleShapeKind.Mesh: p.Transform.LocalScale *= fScale; break;
                case ParticleShapeKind.Sphere: p.Shape.Radius *= fScale; break;
            }
        }
    }

    /// <summary>
    /// Multiplies the current start speeds, so repeated calls on a live object add up as in
    /// SetScale.
    /// </summary>
    public void SetSpeed(float fSpeed)
    {
        _fSpeed = fSpeed;
        if (Live is not { } go) return;
        foreach (var p in go.GetAllInChildren<ParticleSystem>(true)) p.Main.StartSpeed *= fSpeed;
    }

    /// <summary>
    /// Sorts relative to the canvas of the enclosing window. With canvas order 5 and offset 20,
    /// particles get 25 and meshes 24, one behind; with no canvas, or order 0, they get 3020 and
    /// 3019.
    /// </summary>
    public void SetRenderQueue(int offset)
    {
        _bSetRenderQueue = true;
        _offset = offset;
        if (Live is not { } go) return;
        int order = BaseQueue;
        if (go.GetInParents<luaBehaviour>(true) is { } window && window.Owner.Get<Canvas>() is { } canvas && canvas.SortingOrder != 0)
            order = canvas.SortingOrder;
        foreach (var r in go.GetAllInChildren<ParticleSystemRenderer>(true)) r.SortingOrder = order + offset;
        foreach (var r in go.GetAllInChildren<MeshRenderer>(true)) r.SortingOrder = order + offset - 1;
    }

    /// <summary>
    /// Numbers the materials one after another, meshes before particles: with offset 20, two meshes
    /// and one particle renderer get 3020, 3021 and 3022. Renderers without a material use up no
    /// number.
    /// </summary>
    public void SetRenderQueueStartAt(int offset)
    {
        _bSetRenderQueueStartAt = true;
        _offset = offset;
        if (Live is not { } go) return;
        int queue = BaseQueue + offset;
        foreach (var r in go.GetAllInChildren<MeshRenderer>(true))
            if (r.SharedMaterial is { } m) m.RenderQueue = queue++;
        foreach (var r in go.GetAllInChildren<ParticleSystemRenderer>(true))
            if (r.SharedMaterial is { } m) m.RenderQueue = queue++;
    }

    /// <summary>
    /// Types other than eLineTrack, eParabolaTrack included, get the default behaviour. Each call
    /// on a live object adds a component.
    /// </summary>
    public void setEffectBehaviourType(EEffectBehaviour eType)
    {
        _eBehavourType = eType;
        if (Live is not { } go) return;
        if (eType == EEffectBehaviour.eLineTrack) go.Add<EffectLineBehaviour>();
        else go.Add<EffectDefaultBehaviour>();
    }

    public void setTarget(Transform? tf)
    {
        _tfTarget = tf;
        Live?.Get<EffectDefaultBehaviour>()?.setTarget(tf);
    }

    /// <summary>
    /// _removeComplete runs while the object is still reachable, onEffectDestroy after it is gone.
    /// Both are cleared, so a later call does not notify them again.
    /// </summary>
    public void destroy()
    {
        _bDestroy = true;
        if (_removeComplete is { } removed) Guard("_removeComplete", () => removed(this));
        _loadComplete = null;
        _removeComplete = null;
        if (Live is { } go) EngineObject.Destroy(go);
        _effectGameObj = null;
        if (onEffectDestroy is { } gone) Guard("onEffectDestroy", () => gone(this));
        OnEffectEvent = null;
        onEffectDestroy = null;
    }
}
