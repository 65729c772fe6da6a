/*
 * Checks what SceneObject.Instantiate carries over from a template or a live object: field values,
 * references, placement, active state and wake order. Linker holds one field of each kind under
 * test, and its OnWake records whether the references were ready. References into the copied tree
 * must be redirected to the copies, and those pointing outside it stay as they are. The source
 * must come through unchanged and, if it is a template, unwoken.
 */
using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Core;

public class TemplateCopyTests
{
    /// <summary>
    /// Public fields are copied without a mark. Of the two private ones, only the field with
    /// TemplateField is carried over; the other keeps its initial value in the copy.
    /// </summary>
    private sealed class Linker : Behaviour
    {
        public SceneObject? Target;
        public Transform? TargetTransform;
        public Linker? Peer;
        public SceneObject? Outside;
        public int[] Numbers = [];
        public List<SceneObject?> Parts = new();
        public Vector3 Offset;
        [TemplateField] private string _kept = "";
        private string _notKept = "";
        /// <summary>
        /// Taken during OnWake, since a check after Instantiate could not tell whether Target was
        /// set before or after the wake. A reference still pointing into the template counts as
        /// false.
        /// </summary>
        public bool WokeWithTarget;

        public string Kept { get => _kept; set => _kept = value; }
        public string NotKept { get => _notKept; set => _notKept = value; }

        protected override void OnWake() => WokeWithTarget = Target is not null && Target.IsAlive && !Target.IsTemplate;
    }

    [Fact]
    public void ReferencesInsideTheTreePointAtTheCopiesAndOutsideOnesStay()
    {
        using var world = new TestWorld();
        var outside = new SceneObject("Outside");
        var template = new TemplateBuilder("Window").With<Linker>()
            .Child("Body", b => b.With<Linker>().Child("Button"))
            .Build();
        var body = template.Transform.Find("Body")!.Owner;
        var button = template.Transform.Find("Body/Button")!.Owner;
        var link = template.Get<Linker>()!;
        link.Target = button;
        link.TargetTransform = button.Transform;
        link.Peer = body.Get<Linker>();
        link.Outside = outside;
        link.Numbers = [1, 2, 3];
        // Mixes an inner reference, an outer one and a null: each element follows the same rule as
        // a single field, and the empty slot keeps its place.
        link.Parts = [body, outside, null];
        link.Offset = new Vector3(1, 2, 3);
        link.Kept = "kept";
        link.NotKept = "dropped";

        var copy = SceneObject.Instantiate(template);
        var c = copy.Get<Linker>()!;
        var copyButton = copy.Transform.Find("Body/Button")!.Owner;

        Assert.Equal("Window", copy.Name);
        Assert.Same(copyButton, SceneObject.Find("Window/Body/Button"));   // the copy is found, the template never
        Assert.Same(copyButton, c.Target);
        Assert.Same(copyButton.Transform, c.TargetTransform);
        Assert.Same(copy.Transform.Find("Body")!.Owner.Get<Linker>(), c.Peer);
        Assert.Same(outside, c.Outside);
        Assert.Equal([1, 2, 3], c.Numbers);
        // The copy gets an array of its own, so changing its numbers cannot reach the template.
        Assert.NotSame(link.Numbers, c.Numbers);
        Assert.Equal([copy.Transform.Find("Body")!.Owner, outside, null], c.Parts);
        Assert.Equal(new Vector3(1, 2, 3), c.Offset);
        Assert.Equal("kept", c.Kept);
        Assert.Equal("", c.NotKept);
        Assert.True(c.WokeWithTarget);      // fields are in place before the copy wakes
        // Redirecting must write to the copy's fields only; the template still links to its own
        // button.
        Assert.Same(button, link.Target);   // the template is untouched
        Assert.False(link.HasWoken);
    }

    [Fact]
    public void CopiesOfLiveObjectsAndInactiveTemplates()
    {
        using var world = new TestWorld();
        var dormant = new TemplateBuilder("Panel").With<LedgerBehaviour>().Active(false).Build();
        var copy = SceneObject.Instantiate(dormant);
        // The copy inherits the inactive state, so it neither wakes nor can be found by name until
        // it is switched on.
        Assert.False(copy.IsSwitchedOn);
        Assert.False(copy.Get<LedgerBehaviour>()!.HasWoken);
        Assert.Null(SceneObject.Find("Panel"));
        copy.SetActive(true);
        Assert.Same(copy, SceneObject.Find("Panel"));
        Assert.True(copy.Get<LedgerBehaviour>()!.HasWoken);

        var live = new SceneObject("Live") { Tag = "t", Layer = 5 };
        live.Add<LedgerBehaviour>().Enabled = false;
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The given position is in world space. Under a parent at x = 10 it becomes the local
        // position (-9, 2, 3), while the world position stays (1, 2, 3).
        var placed = SceneObject.Instantiate(live, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
        Assert.Equal(("t", 5), (placed.Tag, placed.Layer));
        Assert.False(placed.Get<LedgerBehaviour>()!.Enabled);
        // Being disabled is copied as well, but on an active object it holds back only the enable,
        // not the wake.
        Assert.True(placed.Get<LedgerBehaviour>()!.HasWoken);

        // With keepWorld the copy takes over the source's world position; without it, the local
        // position is taken over as it is.
        var kept = SceneObject.Instantiate(placed, parent.Transform, keepWorld: true);
        Assert.Equal(new Vector3(1, 2, 3), kept.Transform.Position);
        var local = SceneObject.Instantiate(placed, parent.Transform, keepWorld: false);
        Assert.Equal(placed.Transform.LocalPosition, local.Transform.LocalPosition);
    }

    [Fact]
    public void ACopyWakesParentsFirstAndComponentsInOrderEachWakeFollowedByItsEnable()
    {
        using var world = new TestWorld();
        // Labels replace the object name in the ledger, so two behaviours on one object can be
        // told apart. Root.b is disabled and therefore has a Wake entry without a FirstEnable.
        var template = new TemplateBuilder("Root")
            .With<LedgerBehaviour>(b => b.Label = "Root.a")
            .With<LedgerBehaviour>(b => { b.Label = "Root.b"; b.Enabled = false; })
            .Child("Kid", k => k.With<LedgerBehaviour>(b => b.Label = "Kid.a").With<LedgerBehaviour>(b => b.Label = "Kid.b"))
            .Build();
        SceneObject.Instantiate(template);
        Assert.Equal(
            ["Root.a.Wake", "Root.a.FirstEnable", "Root.b.Wake", "Kid.a.Wake", "Kid.a.FirstEnable", "Kid.b.Wake", "Kid.b.FirstEnable"],
            LifecycleLedger.Shared.Take());
    }
}
