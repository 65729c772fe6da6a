using Engine;

namespace Client.Tests.Map;

/// <summary>Walkers made in code the way their templates come: "face" and "back" with controllers, a body, a "shadow", a "flyeffect" with a trail.</summary>
internal static class WalkerKit
{
    public static readonly string[] Triggers = ["Idel", "Attack", "SkillCast", "Skill", "Death", "Down", "Up", "SayHi", "DeadRightNow", "ActionDead", "Look"];

    public static AnimationController Controller(int baseId, string side)
    {
        string b = baseId + "_" + side;
        string[] states = [b + "_walk", b + "_run", b + "_die", b + "_stand"];
        var clips = states.Select(s => new ControllerClip(s, 1, !s.EndsWith("_die", StringComparison.Ordinal))).ToList();
        // Every trigger leaves standing for running, so a trigger that was set shows.
        return new AnimationController(b, clips, states.Select(s => new ControllerState(s, s, null)).ToList(), b + "_stand",
            Triggers.Select(t => new ControllerTransition(b + "_stand", t, b + "_run")).ToList());
    }

    public static RoleMono Walker(int baseId = 1201, bool back = true)
    {
        var root = new SceneObject("walker_" + baseId);
        TownMap.Child(root, "face").Add<Animator>().Controller = Controller(baseId, "face");
        TownMap.Child(TownMap.Child(root, "face_body"), "body").Add<SpriteRenderer>();
        var b = TownMap.Child(root, "back");
        if (back) b.Add<Animator>().Controller = Controller(baseId, "back");
        TownMap.Child(root, "shadow").Add<SpriteRenderer>();
        var fly = TownMap.Child(root, "flyeffect");
        fly.Add<TrailRenderer>();
        fly.Add<ParticleSystem>();
        fly.Add<ParticleSystemRenderer>();
        return root.Add<RoleMono>();
    }

    /// <summary>A registered pedestrian standing on (x, y), walking 1 unit a second.</summary>
    public static RoleMono Placed(int id, int x, int y, int baseId = 1201, bool canFly = false)
    {
        var w = Walker(baseId);
        w.InitData(id, baseId, 0, x, y, RoleType.Pedestrian, canFly, 1000, 90);
        RolesManager.getInstance()!.AddRole(id, w);
        return w;
    }
}
