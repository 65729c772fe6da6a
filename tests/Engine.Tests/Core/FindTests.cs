/*
 * Checks the ways to look up objects and components: by name or path, by tag, and by component
 * type. Global lookups see active objects only, unless a component search asks for inactive ones
 * too, and they do not see templates. Lookups relative to a transform do find inactive children.
 * Most tests build a small hierarchy with Child inside their own TestWorld, and expected results
 * follow hierarchy order. The last test covers which objects may be marked to survive scene loads.
 */
using Engine.Testing;

namespace Engine.Tests.Core;

public class FindTests
{
    /// <summary>Scene/World/Lands/Land_0, Scene/Hidden (switched off)/Inner, UIRoot, and "Old" renamed "New".</summary>
    private static SceneObject BuildFixture()
    {
        var scene = new SceneObject("Scene");
        var worldObj = Child(scene, "World");
        var lands = Child(worldObj, "Lands");
        Child(lands, "Land_0");
        var hidden = Child(scene, "Hidden");
        Child(hidden, "Inner");
        hidden.SetActive(false);
        new SceneObject("UIRoot");
        // Renaming after creation shows whether lookup by name follows the change.
        new SceneObject("Old").Name = "New";
        return scene;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    /// <summary>
    /// A single name is found at any depth, as Land_0 is, but a query with a slash is walked step
    /// by step from a root. An empty last step, as in Scene/World/, finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Scene", "Scene")]
    [InlineData("Land_0", "Land_0")]
    [InlineData("Scene/World/Lands", "Lands")]
    [InlineData("/Scene/World", "World")]
    [InlineData("UIRoot", "UIRoot")]
    [InlineData("New", "New")]               // renamed: found under the new name
    [InlineData("Old", null)]                //           and not under the old one
    [InlineData("Hidden", null)]             // inactive: global find skips it
    [InlineData("Inner", null)]              // under an inactive parent
    [InlineData("Scene/Hidden/Inner", null)]
    [InlineData("Scene/Missing/Lands", null)] // a missing step gives null
    [InlineData("World/Lands", null)]        // a path starts at a root
    [InlineData("Scene/World/", null)]
    public void GlobalFind(string query, string? expected)
    {
        using var world = new TestWorld();
        BuildFixture();
        Assert.Equal(expected, SceneObject.Find(query)?.Name);
    }

    /// <summary>
    /// Paths start below the transform they are asked of, so World comes first here and not Scene.
    /// Unlike the global find, a lone name is not searched for in deeper levels: Lands is a
    /// grandchild and gives null.
    /// </summary>
    [Theory]
    [InlineData("World/Lands/Land_0", "Land_0")]
    [InlineData("Hidden", "Hidden")]         // inactive children are found by relative path
    [InlineData("Hidden/Inner", "Inner")]
    [InlineData("World/Nope", null)]
    [InlineData("Lands", null)]              // only direct steps
    public void RelativeFind(string path, string? expected)
    {
        using var world = new TestWorld();
        var scene = BuildFixture();
        Assert.Equal(expected, scene.Transform.Find(path)?.Name);
    }

    [Fact]
    public void FindFollowsActivationDestructionAndTemplates()
    {
        using var world = new TestWorld();
        var a = new SceneObject("Twin");
        var b = new SceneObject("Twin");
        Assert.Same(a, SceneObject.Find("Twin"));
        a.SetActive(false);
        // With two objects of one name the first created is found, and switching it off lets the
        // second one through.
        Assert.Same(b, SceneObject.Find("Twin"));
        EngineObject.DestroyNow(b);
        Assert.Null(SceneObject.Find("Twin"));
        a.SetActive(true);
        // The inactive twin was passed over, not forgotten: once active, it is found again.
        Assert.Same(a, SceneObject.Find("Twin"));

        SceneObject.CreateTemplate("Dormant", typeof(Marker));
        Assert.Null(SceneObject.Find("Dormant"));
        // Even a search that includes inactive objects leaves templates out.
        Assert.Null(SceneObject.FindFirst<Marker>(includeInactive: true));
    }

    /// <summary>
    /// Id tells the markers apart, so an expected order can be written as a list of numbers.
    /// </summary>
    private sealed class Marker : Behaviour { public int Id; }

    [Fact]
    public void ComponentSearchesKeepHierarchyOrder()
    {
        using var world = new TestWorld();
        var root = new SceneObject("R", typeof(Marker));
        var c1 = Child(root, "C1");
        var c1a = Child(c1, "C1a");
        var c2 = Child(root, "C2");
        // C1a gets its marker before its parent C1 does, so a search that followed the order of
        // adding would give 3 before 2.
        c1a.Add<Marker>().Id = 3;
        c1.Add<Marker>().Id = 2;
        c2.Add<Marker>().Id = 4;
        root.Get<Marker>()!.Id = 1;
        // Hides C1 and, through it, C1a, which is still switched on itself. Default searches
        // therefore lose markers 2 and 3.
        c1.SetActive(false);

        Assert.Equal([1, 2, 3, 4], root.GetAllInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Equal([1, 4], root.GetAllInChildren<Marker>().Select(m => m.Id));
        var leaf = Child(c1a, "Leaf");
        Assert.Equal(3, c1a.GetInParents<Marker>(includeInactive: true)!.Id);   // at
        Assert.Equal(3, leaf.GetInParents<Marker>(includeInactive: true)!.Id);  // nearest above
        Assert.Equal(1, leaf.GetInParents<Marker>()!.Id);                       // inactive ones skipped
        Assert.Same(root.Get<Marker>(), SceneObject.FindFirst<Marker>());
        Assert.Same(root.Get<Marker>(), root.Get("Marker"));
        // A lookup by a base type also finds components of derived types.
        Assert.Same(root.Get<Marker>(), root.Get(typeof(Behaviour)));
        // Index 1 is C2, because the markers on C1 and C1a are left out by default.
        Assert.Same(c2.Get<Marker>(), root.GetAllInChildren(typeof(Marker))[1]);
        Assert.Same(root.Get<Marker>(), root.GetOrAdd<Marker>());
        // The two are the transform and the one marker, so GetOrAdd returned the existing marker
        // and added none.
        Assert.Equal(2, root.Components.Count);

        EngineObject.DestroyNow(root.Get<Marker>()!);
        // With the root's marker gone, the first active one is on C2. Including inactive objects
        // brings C1's forward, since C1 comes earlier in the hierarchy.
        Assert.Equal(4, SceneObject.FindFirst<Marker>()!.Id);
        Assert.Equal(2, ((Marker)SceneObject.FindFirst(typeof(Marker), includeInactive: true)!).Id);
    }

    [Fact]
    public void TagsFindActiveObjects()
    {
        using var world = new TestWorld();
        var first = new SceneObject("A") { Tag = "uiroot" };
        var second = new SceneObject("B") { Tag = "uiroot" };
        var off = new SceneObject("C") { Tag = "uiroot" };
        off.SetActive(false);
        // All three share the tag, but the one switched off is left out, and the others come in
        // order of creation.
        Assert.Same(first, SceneObject.FindTagged("uiroot"));
        Assert.Equal([first, second], SceneObject.FindAllTagged("uiroot"));
        first.Tag = "other";
        // Changing a tag takes effect at once, so the second object becomes the first match.
        Assert.Same(second, SceneObject.FindTagged("uiroot"));
        Assert.True(first.CompareTag("other"));
        // A tag that no object carries gives an empty result, not null.
        Assert.Empty(SceneObject.FindAllTagged("none"));
    }

    [Fact]
    public void OnlyRootsSurviveSceneLoads()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var root = new SceneObject("Listener");
        var child = Child(root, "Inner");
        root.MarkSurviveSceneLoads();
        // On a child the call does not throw: it logs an error and leaves the flag unset.
        child.MarkSurviveSceneLoads();
        Assert.True(root.SurvivesSceneLoads);
        Assert.False(child.SurvivesSceneLoads);
        Assert.True(log.Has(LogKind.Error, "only root objects"));
    }
}
