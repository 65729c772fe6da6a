/*
 * Turns a walker's state and direction into what is drawn. A direction becomes two switches,
 * mirrored or not and front or back, and TurnAround then restarts the state animation on whichever
 * body is shown. Sorting orders and tints go to renderers gathered on the first
 * ChangeSortingLayer, so a tint sent before that has no effect. The other half of the class calls
 * in here from waking, state changes, walking steps, flight and clearing. This half reads baseId,
 * roleState, standIndex and nextIndex from it, so those must be set before the call.
 */
using System.Globalization;
using Engine;

// How a walker looks: its front and back bodies with their controllers, mirroring, sorting among the buildings,
// swapped appearance parts and one-shot actions.
public sealed partial class RoleMono
{
    /// <summary>
    /// PlayAnimation resets these on the front controller before it fires a new one, so a trigger
    /// still pending cannot play after the new action.
    /// </summary>
    private static readonly string[] Triggers = ["Idel", "Attack", "SkillCast", "Skill", "Death", "Down", "Up", "SayHi", "DeadRightNow", "ActionDead", "Look"];
    // The state names of a walker kind, formed once: face and back of walk, run, die and stand.
    private static readonly Dictionary<int, string[]> StateNames = new();

    /// <summary>
    /// The order last given to the renderers. ChangeRoleLayer compares against it to skip repeated
    /// work, so code that writes it directly must call ChangeSortingLayer itself, as Hide does.
    /// </summary>
    public int curLayer;
    private Transform? cachTransform;
    public List<Transform> listReplaceFaceParts = new();
    public List<Transform> listShownFaceParts = new();
    public List<Transform> listReplaceHeadParts = new();
    public List<Transform> listShownHeadParts = new();
    public List<Transform> listReplaceBodyParts = new();
    public List<Transform> listShownBodyParts = new();
    /// <summary>
    /// Either stays null when the child or its Animator is missing, and callers test for that.
    /// </summary>
    private Animator? aniFace, aniBack;
    private Transform? flyEffect;
    private RoleDirection roleDirection;
    private bool bRotate;
    private bool bTurnaround;
    private ParticleSystem[]? particles;
    public List<SpriteRenderer> _listOtherSprite = new();
    private bool _spritesFound;

    [DoNotToLua] public RoleDirection Direction => roleDirection;
    [DoNotToLua] public bool IsMirrored => bRotate;
    [DoNotToLua] public bool IsTurnedAround => bTurnaround;

    private void FindParts()
    {
        aniFace = Transform.Find("face")?.Owner.Get<Animator>();
        aniBack = Transform.Find("back")?.Owner.Get<Animator>();
        flyEffect = Transform.Find("flyeffect");
    }

    /// <summary>
    /// Front and back names alternate, so an even index is a front state and the next one its back
    /// twin. For baseId 12, index 4 is "12_face_die" and index 5 is "12_back_die".
    /// </summary>
    private static string[] NamesOf(int baseId)
    {
        if (StateNames.TryGetValue(baseId, out var names)) return names;
        string b = baseId.ToString(CultureInfo.InvariantCulture);
        names = [b + "_face_walk", b + "_back_walk", b + "_face_run", b + "_back_run", b + "_face_die", b + "_back_die", b + "_face_stand", b + "_back_stand"];
        StateNames[baseId] = names;
        return names;
    }

    public int GetSortingLayer() => Tiles?.GetTileSortingLayer(standIndex.X, standIndex.Y) ?? 0;

    public void ChangeRoleLayer(int layer)
    {
        if (layer == curLayer) return;
        curLayer = layer;
        ChangeSortingLayer();
    }

    [DoNotToLua]
    public void ChangeSortingLayer()
    {
        // Outside battle the renderer named "shadow" stays on its own fixed layer, while in battle
        // it is ordered with the body.
        FindSprites();
        foreach (var sr in _listOtherSprite)
            if (EngineObject.Live(sr)) sr.SortingOrder = !isBattle && sr.Name == "shadow" ? GameDefine.SHADOW_LAYER : curLayer;
        // Gathered on the first call, inactive children included; particle systems added to the
        // walker later are not reordered.
        particles ??= [.. Owner.GetAllInChildren<ParticleSystem>(true)];
        foreach (var ps in particles)
            if (EngineObject.Live(ps) && ps.Renderer is { } r) r.SortingOrder = curLayer;
    }

    /// <summary>
    /// Searches once, inactive children included because one of the two bodies is normally switched
    /// off.
    /// </summary>
    private void FindSprites()
    {
        if (_spritesFound) return;
        _spritesFound = true;
        Owner.GetAllInChildren(_listOtherSprite, includeInactive: true);
    }

    public void SetAnimationSpeed(float speed)
    {
        if (aniFace is not null) aniFace.Speed = speed;
        if (aniBack is not null) aniBack.Speed = speed;
    }

    public void ChangeRoleAnimation()
    {
        if (aniFace is null || aniBack is null) return;
        var names = NamesOf(baseId);
        // Picks the front index of a pair. Running, attack and skill share the run animation, and
        // flight uses the stand one. A dead walker seen from behind plays 4 + 1, the back die
        // state.
        int at = roleState switch
        {
            RoleState.Walking => 0,
            RoleState.Running or RoleState.Attack or RoleState.Skill => 2,
            RoleState.Dead => 4,
            RoleState.Idel or RoleState.Fly or RoleState.FlyToGoal => 6,
            _ => -1,
        };
        // States without an animation, such as Unset, leave the controllers as they are.
        if (at < 0) return;
        var ani = bTurnaround ? aniBack : aniFace;
        // Hide may have switched this animator off.
        ani.Enabled = true;
        ani.Rebind();
        ani.Play(names[at + (bTurnaround ? 1 : 0)]);
    }

    public void PlayAnimation(RoleAction action)
    {
        if (aniFace is not null)
            foreach (var t in Triggers) aniFace.ResetTrigger(t);
        switch (action)
        {
            case RoleAction.Idel:
                aniFace?.SetTrigger("Idel");
                aniBack?.SetTrigger("Idel");
                break;
            case RoleAction.Attack: aniFace?.SetTrigger("Attack"); break;
            case RoleAction.SkillCast: aniFace?.SetTrigger("SkillCast"); break;
            case RoleAction.Skill: aniFace?.SetTrigger("Skill"); break;
            case RoleAction.Death: aniFace?.SetTrigger("Death"); break;
            case RoleAction.SayHi: aniFace?.SetTrigger("SayHi"); break;
            // Plays the front die state from normalized time 1, its end, so the body lies there
            // without falling first.
            case RoleAction.DeathRightNow: aniFace?.Play(NamesOf(baseId)[4], 0, 1); break;
            case RoleAction.DeathAnimRightNow: aniFace?.SetTrigger("DeadRightNow"); break;
            case RoleAction.Down: aniBack?.SetTrigger("Down"); break;
            case RoleAction.Up: aniBack?.SetTrigger("Up"); break;
            case RoleAction.LookAround: aniBack?.SetTrigger("Look"); break;
            case RoleAction.ActionDead: aniBack?.SetTrigger("ActionDead"); break;
        }
    }

    /// <summary>
    /// Down, Left and DownLeft show the front body unmirrored, and Right and DownRight mirror it.
    /// Up and UpRight show the back body unmirrored, and UpLeft mirrors it.
    /// </summary>
    public void ChangeRoleDirection(RoleDirection direction)
    {
        if (direction == roleDirection) return;
        roleDirection = direction;
        Rotate(direction is RoleDirection.Right or RoleDirection.DownRight or RoleDirection.UpLeft);
        TurnAround(direction is RoleDirection.Up or RoleDirection.UpRight or RoleDirection.UpLeft);
    }

    public void Rotate(bool bTurn)
    {
        if (bTurn == bRotate) return;
        bRotate = bTurn;
        RefreshRotate();
    }

    /// <summary>Puts the mirroring on the scale again.</summary>
    public void RefreshRotate()
    {
        var t = CachTransform;
        // The absolute value makes repeated calls harmless: 1.2 and -1.2 both end as -1.2 while
        // mirrored.
        float x = Math.Abs(t.LocalScale.X);
        t.LocalScale = t.LocalScale with { X = bRotate ? -x : x };
    }

    public void TurnAround(bool bAround)
    {
        // Set before ChangeRoleAnimation, which reads it to choose the body and the state name.
        bTurnaround = bAround;
        aniFace?.Owner.SetActive(!bAround);
        aniBack?.Owner.SetActive(bAround);
        // A body without an Animator is looked up by name, so it is still shown or hidden.
        if (aniFace is null) Transform.Find("face")?.Owner.SetActive(!bAround);
        if (aniBack is null) Transform.Find("back")?.Owner.SetActive(bAround);
        ChangeRoleAnimation();
    }

    /// <summary>
    /// Must run once nextIndex is chosen and before standIndex catches up. From (3,4) to (4,4) the
    /// difference is (1,0), giving UpRight. No difference, or a jump beyond the eight neighbours,
    /// keeps the old direction.
    /// </summary>
    [DoNotToLua]
    public void CheckDirection()
    {
        int dx = nextIndex.X - standIndex.X, dy = nextIndex.Y - standIndex.Y;
        RoleDirection? d = (dx, dy) switch
        {
            (1, 1) => RoleDirection.Up,
            (1, -1) => RoleDirection.Right,
            (1, 0) => RoleDirection.UpRight,
            (0, -1) => RoleDirection.DownRight,
            (0, 1) => RoleDirection.UpLeft,
            (-1, -1) => RoleDirection.Down,
            (-1, 1) => RoleDirection.Left,
            (-1, 0) => RoleDirection.DownLeft,
            _ => null,
        };
        if (d is { } direction) ChangeRoleDirection(direction);
    }

    /// <summary>
    /// Swaps sprites under the replace parts and toggles children of the shown parts. An unknown
    /// type throws before anything changes.
    /// </summary>
    public void ChangeRoleStyle(string id, int type, string showIndex)
    {
        var (replace, shown) = type switch
        {
            1 => (listReplaceFaceParts, listShownFaceParts),
            2 => (listReplaceHeadParts, listShownHeadParts),
            3 => (listReplaceBodyParts, listShownBodyParts),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "RoleMono.ChangeRoleStyle: the part type is 1 (face), 2 (head) or 3 (body)"),
        };
        var atlases = SpriteAtlasTools.getInstance();
        foreach (var t in replace)
        {
            if (t is null) continue;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                // The sprite name joins part, id and child: part "hat", id "3" and child "front"
                // give "hat_3_front".
                if (c.Owner.Get<SpriteRenderer>() is { } sr)
                    atlases?.SetSprite(sr, "CommonBuildAtlas", BetterString.Builder(t.Owner.Name, "_", id, "_", c.Owner.Name)!);
            }
        }
        foreach (var t in shown)
        {
            if (t is null) continue;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i).Owner;
                // A child is active when its name contains showIndex anywhere, matching case.
                c.SetActive(c.Name.Contains(showIndex ?? "", StringComparison.Ordinal));
            }
        }
    }

    public void UpdateSpriteColor()
    {
        if (!_spritesFound) return;
        foreach (var sr in _listOtherSprite)
            if (EngineObject.Live(sr)) sr.Color = TilesManager.commonSpriteColor;
    }
}
