/*
 * Builds BuildMono views with the child tree that the tests look up by path, and records script
 * events in place of the real script host. A view made here is not registered; tests pass it to
 * BuildsManager themselves.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.Map;

/// <summary>Building views made in code the way the object templates come: "easy" with a "part", "normal", "building", mesh colliders.</summary>
internal static class BuildKit
{
    /// <summary>
    /// A prefabId of 0 means "same as baseId". The children are created before BuildMono is added
    /// and filled, so a lookup made in either step can find them.
    /// </summary>
    public static BuildMono View(int baseId, int w, int h, BuildType type = BuildType.Functional, int prefabId = 0, bool easy = true, int buildId = 0)
    {
        var root = new SceneObject("build_" + baseId);
        if (easy)
        {
            var e = TownMap.Child(root, "easy");
            TownMap.Child(e, "easy_part1").Add<SpriteRenderer>();
            TownMap.Child(e, "roof").Add<SpriteRenderer>();
        }
        var normal = TownMap.Child(root, "normal");
        TownMap.Child(normal, "body").Add<SpriteRenderer>();
        TownMap.Child(normal, "Image").Add<SpriteRenderer>();
        TownMap.Child(normal, "lamp").Add<SpriteRenderer>();
        TownMap.Child(normal, "smoke").Add<ParticleSystemRenderer>();
        TownMap.Child(TownMap.Child(normal, "hit"), "col").Add<MeshCollider>();
        TownMap.Child(root, "building");
        var view = root.Add<BuildMono>();
        view.InitDataByLua(buildId, baseId, type, 1, false, false, SubgradeType.Land, "res", 0, 0, w, h, prefabId == 0 ? baseId : prefabId, false, true, true, true);
        return view;
    }

    /// <summary>
    /// Fails on a path that does not exist, but returns null when the object is there without a
    /// SpriteRenderer.
    /// </summary>
    public static SpriteRenderer Sprite(BuildMono view, string path) => view.Transform.Find(path)!.Owner.Get<SpriteRenderer>()!;

    /// <summary>
    /// Keeps the parameter events in the order raised, so tests can check both the count and the
    /// last entry. Object calls are dropped and every window is reported as closed.
    /// </summary>
    public sealed class Events : IScriptEvents
    {
        public readonly List<(string Name, string Text, int Number)> Raised = new();
        public void CallLuaFuncCall(string eventName, SceneObject? go) { }
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) => Raised.Add((eventName, sParam, iParam));
        public bool IsWinShow(string sUIName) => false;
    }
}
