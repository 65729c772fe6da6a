/*
 * Switches a boat between a front view, a back view and hidden, and sets its boxes and drawing
 * order. OnWake finds the parts by child path, and ChangeState then turns objects and animators on
 * or off for the requested state. Boxes and sorting order are set separately and do not depend on
 * the state.
 */
using Engine;

[CustomLuaClass]
public enum FlyShipState { Unset = 0, Idel = 1, Leaving = 2, Comeback = 3, Hide = 4 }

/// <summary>The flying boat: a front view rowing out, a back view coming back, a load of boxes.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class FlyShip : Behaviour
{
    private FlyShipState flyShipState;
    /// <summary>
    /// The lowest int, so a first ordinary order differs from it and gets applied.
    /// </summary>
    private int curLayer = int.MinValue;
    private SceneObject? backObj, frontObj, boxesObj;
    private Animator? backAni, frontAni;
    private PListMonoSpriteRender? frontPulpPList, backPulpPList;
    private List<SpriteRenderer> listSpriteRenderer = new();
    private List<ParticleSystem> listParticle = new();
    private Transform? cachTransform;

    [DoNotToLua] public FlyShipState State => flyShipState;

    /// <summary>
    /// Both paddle lists and the boxes are looked up below the front view's animator, so without
    /// that animator all three stay null.
    /// </summary>
    protected override void OnWake()
    {
        cachTransform = Transform;
        backObj = Transform.Find("Back")?.Owner;
        frontObj = Transform.Find("Front")?.Owner;
        backAni = ActorParts.AnimatorAt(backObj?.Transform, "zhou_fan");
        frontAni = ActorParts.AnimatorAt(frontObj?.Transform, "zhou_zheng");
        var front = frontAni?.Transform;
        boxesObj = front?.Find("zhou_02")?.Owner;
        frontPulpPList = front?.Find("jiang_qian/01")?.Owner.Get<PListMonoSpriteRender>();
        backPulpPList = front?.Find("jiang_hou/09")?.Owner.Get<PListMonoSpriteRender>();
    }

    /// <summary>
    /// Asking for the current state does nothing, so a running animation is not started again. The
    /// state is stored only after the front view is known to exist.
    /// </summary>
    public void ChangeState(FlyShipState state)
    {
        if (state == flyShipState) return;
        if (frontObj is null)
        {
            EngineLog.Error("飞鱼身上的frontObj是空的");
            return;
        }
        flyShipState = state;
        switch (state)
        {
            case FlyShipState.Idel:
                frontObj.SetActive(true);
                backObj?.SetActive(false);
                // Idel freezes the front view by stopping its animator and both paddle lists;
                // Leaving has to start all of them again.
                if (frontAni is not null) frontAni.Enabled = false;
                frontPulpPList?.Pause(0);
                backPulpPList?.Pause(0);
                // Hide turns off the whole boat, so every other state must turn it on again.
                Owner.SetActive(true);
                break;
            case FlyShipState.Leaving:
                frontObj.SetActive(true);
                backObj?.SetActive(false);
                if (frontAni is not null) frontAni.Enabled = true;
                frontPulpPList?.Continue();
                backPulpPList?.Continue();
                ActorParts.Play(frontAni, "zhou_zheng", reset: false);
                Owner.SetActive(true);
                break;
            case FlyShipState.Comeback:
                frontObj.SetActive(false);
                backObj?.SetActive(true);
                ActorParts.Play(backAni, "zhou_fan", reset: false);
                Owner.SetActive(true);
                break;
            case FlyShipState.Hide:
                Owner.SetActive(false);
                break;
        }
    }

    public void ChangeBoxesState(bool bShow)
    {
        if (boxesObj is null)
        {
            EngineLog.Error("飞鱼身上的boxesObj是空的");
            return;
        }
        boxesObj.SetActive(bShow);
    }

    /// <summary>
    /// Sprites get the given order and particles one less, so at 20 the particles draw at 19,
    /// behind the boat. Inactive children are included because one of the two views is usually off
    /// and must have the right order when shown. A repeated order is skipped, so renderers added
    /// since then wait for a different one.
    /// </summary>
    public void SetSortingLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        Owner.GetAllInChildren(listSpriteRenderer, includeInactive: true);
        Owner.GetAllInChildren(listParticle, includeInactive: true);
        foreach (var sr in listSpriteRenderer) sr.SortingOrder = layer;
        foreach (var ps in listParticle)
            if (ps.Renderer is { } r) r.SortingOrder = layer - 1;
    }
}
