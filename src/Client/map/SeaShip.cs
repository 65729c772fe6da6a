/*
 * Shows the ship through two child objects, a back view and a front view, of which ChangeState
 * shows the front one just for Leaving. OnWake finds the views, their animators, two cargo boxes
 * and the completion flag, and must run before ChangeState, which picks the animation, boxes and
 * flag for the new state. Drawing order is set separately by SetSortingLayer.
 */
using Engine;

[CustomLuaClass]
public enum SeaShipState { Unset = 0, Idel = 1, Leaving = 2, Comeback = 3, Arrival = 4, Hide = 5 }

/// <summary>The sea ship: it leaves, comes back and arrives, with its cargo states and a completion flag.</summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class SeaShip : Behaviour
{
    private SeaShipState seaShipState;
    /// <summary>
    /// Starts at a value no ordinary layer has, so the first SetSortingLayer call gets through.
    /// </summary>
    private int curLayer = int.MinValue;
    private SceneObject? backObj, frontObj, completeObj;
    private Animator? backAni, frontAni;
    private readonly List<SceneObject?> listBackBoxsState = new();
    private List<SpriteRenderer> listSpriteRenderer = new();
    private List<ParticleSystem> listParticle = new();
    private Transform? cachTransform;

    [DoNotToLua] public SeaShipState State => seaShipState;

    protected override void OnWake()
    {
        cachTransform = Transform;
        backObj = Transform.Find("Back")?.Owner;
        frontObj = Transform.Find("Front")?.Owner;
        backAni = ActorParts.AnimatorAt(backObj?.Transform, "chuan_fan");
        frontAni = ActorParts.AnimatorAt(frontObj?.Transform, "chuan_zheng");
        var back = backAni?.Transform;
        // Added even when null, so that Boxes can rely on positions 0 and 1 being there.
        listBackBoxsState.Add(back?.Find("chuan1_2")?.Owner);
        listBackBoxsState.Add(back?.Find("chuan1_3")?.Owner);
        completeObj = back?.Find("complete")?.Owner;
    }

    public void ChangeState(SeaShipState state)
    {
        // Repeating the current state neither restarts its animation nor resets the completion
        // flag.
        if (state == seaShipState) return;
        seaShipState = state;
        if (state == SeaShipState.Hide)
        {
            Owner.SetActive(false);
            return;
        }
        // Other values, such as Unset, are recorded but leave the objects as they are.
        if (state is not (SeaShipState.Idel or SeaShipState.Leaving or SeaShipState.Comeback or SeaShipState.Arrival)) return;
        bool front = state == SeaShipState.Leaving;
        frontObj?.SetActive(front);
        backObj?.SetActive(!front);
        switch (state)
        {
            case SeaShipState.Idel:
                // Idel and Arrival play the same animation; they differ in the box shown and in
                // the completion flag.
                ActorParts.Play(backAni, "chuan_fan_daiji", reset: false);
                Boxes(false, true);
                break;
            case SeaShipState.Leaving:
                ActorParts.Play(frontAni, "chuan_zheng", reset: false);
                break;
            case SeaShipState.Comeback:
                ActorParts.Play(backAni, "chuan_fan_chufa", reset: false);
                Boxes(true, false);
                break;
            case SeaShipState.Arrival:
                ActorParts.Play(backAni, "chuan_fan_daiji", reset: false);
                Boxes(true, false);
                break;
        }
        // Each of the four visible states sets the flag anew, overriding an earlier
        // ChangeCompleteFlagState.
        completeObj?.SetActive(state == SeaShipState.Arrival);
        // Needed after Hide, which switched the whole ship off.
        Owner.SetActive(true);
    }

    private void Boxes(bool first, bool second)
    {
        listBackBoxsState[0]?.SetActive(first);
        listBackBoxsState[1]?.SetActive(second);
    }

    public void ChangeCompleteFlagState(bool bShow) => completeObj?.SetActive(bShow);

    public void SetSortingLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        // Inactive children are included, so the hidden view already has the right order when it
        // is next shown.
        Owner.GetAllInChildren(listSpriteRenderer, includeInactive: true);
        Owner.GetAllInChildren(listParticle, includeInactive: true);
        // With layer 10 the flag is drawn at 11, the other sprites at 10 and the particles at 9,
        // behind the ship.
        foreach (var sr in listSpriteRenderer) sr.SortingOrder = sr.Name == "complete" ? layer + 1 : layer;
        foreach (var ps in listParticle)
            if (ps.Renderer is { } r) r.SortingOrder = layer - 1;
    }
}
