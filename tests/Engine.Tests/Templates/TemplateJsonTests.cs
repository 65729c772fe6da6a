/*
 * Tests reading templates from JSON, copying them into live objects and writing object trees back
 * to JSON. Most tests pass text to `TemplateJson.Read`, then inspect the dormant tree under
 * `Root`, the list of problems and the captured log. References are stored as paths relative to
 * the template's root, so many checks compare object identity to show that each copy points into
 * its own tree. The later tests build or assemble a tree in code, write it and read it again to
 * show what survives.
 */
using System.Numerics;
using System.Text;
using Engine.Testing;
using static Engine.Tests.Templates.Fixtures;

namespace Engine.Tests.Templates;

public sealed class TemplateJsonTests : IDisposable
{
    /// <summary>
    /// Initialized before the log capture and disposed after it, so the world outlives the capture.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public TemplateJsonTests() => RegisterTestComponents();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Covers each way a path can be used. An empty path means the object that carries the
    /// component here, the root itself, and null keeps its place in a list, so `Parts` has three
    /// entries. A path to a component field finds the component on the object at that path;
    /// `AnyPart` is declared as the base type, so it also names the component wanted.
    /// </summary>
    private static readonly string WindowJson = Json("""
        {
          'name': 'Window',
          'components': [ { 'type': 'Test.Panel', 'fields': {
              'Target': { 'path': 'Panel/OKButton' },
              'TargetTransform': { 'path': 'Panel' },
              'Button': { 'path': 'Panel/OKButton' },
              'AnyPart': { 'path': 'Panel/OKButton', 'component': 'Test.Button' },
              'Parts': [ { 'path': '' }, { 'path': 'Panel' }, null ],
              'Buttons': [ { 'path': 'Panel/OKButton' }, { 'path': 'Panel/CancelButton' } ] } } ],
          'children': [ { 'name': 'Panel', 'children': [
              { 'name': 'OKButton', 'components': [ { 'type': 'Test.Button', 'fields': { 'Label': 'OK' } } ] },
              { 'name': 'CancelButton', 'components': [ { 'type': 'Test.Button' } ] } ] } ]
        }
        """);

    [Fact]
    public void CopiesOfATemplateReadFromJsonReferToTheirOwnChildren()
    {
        var template = TemplateJson.Read(WindowJson, null, "ui/window")!;
        Assert.True(template.IsComplete, string.Join("; ", template.Problems));
        Assert.Equal("Window", template.Name);

        var first = template.Instantiate();
        var second = template.Instantiate();
        // Both copies are checked after both exist, so a second copy that redirected the first
        // one's references would be caught.
        foreach (var copy in new[] { first, second })
        {
            var panel = copy.Get<PanelPart>()!;
            var ok = copy.Transform.Find("Panel/OKButton")!.Owner;
            var cancel = copy.Transform.Find("Panel/CancelButton")!.Owner;
            Assert.Equal("Window", copy.Name);
            Assert.Same(ok, panel.Target);
            Assert.Same(copy.Transform.Find("Panel"), panel.TargetTransform);
            Assert.Same(ok.Get<ButtonPart>(), panel.Button);
            Assert.Same(ok.Get<ButtonPart>(), panel.AnyPart);
            Assert.Equal([copy, copy.Transform.Find("Panel")!.Owner, null], panel.Parts);
            Assert.Equal([ok.Get<ButtonPart>()!, cancel.Get<ButtonPart>()!], panel.Buttons);
            Assert.Equal("OK", ok.Get<ButtonPart>()!.Label);
            Assert.True(panel.WokeWithButton);   // references were in place when the copy woke
        }
        Assert.NotSame(first.Get<PanelPart>()!.Target, second.Get<PanelPart>()!.Target);
        // Copying must leave the template's own references alone: they still point at the dormant
        // button inside the template.
        Assert.Same(template.Root.Transform.Find("Panel/OKButton")!.Owner, template.Root.Get<PanelPart>()!.Target);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void ATemplateIsNeverWokenFoundOrUpdatedUntilCopied()
    {
        var template = TemplateJson.Read(WindowJson, null, "ui/window")!;
        var dormantButton = template.Root.Transform.Find("Panel/OKButton")!.Owner.Get<ButtonPart>()!;
        // Three frames run with only the dormant tree present, so a template that was wrongly
        // updated would show a frame count above zero.
        _world.Step(3);

        Assert.True(template.Root.IsTemplate);
        Assert.False(template.Root.IsActiveInHierarchy);
        Assert.Null(SceneObject.Find("Window"));
        Assert.Null(SceneObject.Find("OKButton"));
        // Even a search that includes inactive objects must skip templates; being a template is a
        // stronger exclusion than being switched off.
        Assert.Null(SceneObject.FindFirst<ButtonPart>(includeInactive: true));
        Assert.False(dormantButton.HasWoken);
        Assert.Equal(0, dormantButton.Frames);

        var copy = template.Instantiate();
        _world.Step(2);
        Assert.Same(copy, SceneObject.Find("Window"));
        Assert.True(copy.Transform.Find("Panel/OKButton")!.Owner.Get<ButtonPart>()!.Woke);
        Assert.Equal(2, copy.Get<PanelPart>()!.Frames);   // started and updated from the first frame after the copy
        // Waking and stepping the copy must not reach back into the template it came from.
        Assert.False(dormantButton.HasWoken);
        Assert.Equal(0, dormantButton.Frames);
    }

    [Fact]
    public void AssetReferencesAreResolvedByNameAndMissingOnesLeaveTheFieldEmptyWithAWarning()
    {
        var item = TemplateJson.Read(Json("{ 'name': 'Item' }"), null, "items/item")!;
        // Holds two of the three assets the JSON asks for. `materials/missing` is left out on
        // purpose, so the resolver returns null for it.
        var assets = new FakeAssets()
            .Add("texts/greeting", new TextAsset("greeting", Encoding.UTF8.GetBytes("hello")))
            .Add("items/item", item);
        string json = Json("""
            { 'name': 'Shop', 'components': [ { 'type': 'Test.Panel', 'fields': {
                'Text': { 'asset': 'texts/greeting' },
                'ItemTemplate': { 'asset': 'items/item' },
                'Look': { 'asset': 'materials/missing' } } } ] }
            """);

        var template = TemplateJson.Read(json, assets, "ui/shop")!;
        var panel = template.Root.Get<PanelPart>()!;

        Assert.Equal("hello", panel.Text!.Text);
        Assert.Same(item.Root, panel.ItemTemplate);   // a field to copy from holds the other template's root
        Assert.Null(panel.Look);
        // The resolver is asked with the field's declared type, which lets it pick between assets
        // that share a name.
        Assert.Contains(("materials/missing", typeof(Material)), assets.Asked);
        // The two checks together require that both the missing asset and the template that wanted
        // it are named in warnings.
        Assert.True(_log.Has(LogKind.Warning, "materials/missing"));
        Assert.True(_log.Has(LogKind.Warning, "ui/shop"));
        Assert.Empty(_log.Errors);
        // A missing asset is only a warning in the log, yet it still makes the template count as
        // incomplete.
        Assert.False(template.IsComplete);

        var copy = template.Instantiate();
        Assert.Same(item.Root, copy.Get<PanelPart>()!.ItemTemplate);   // not part of the copied tree: shared
        // The shared field still refers to a dormant root, so it has to be instantiated to give an
        // object for the scene.
        Assert.Equal("Item", SceneObject.Instantiate(copy.Get<PanelPart>()!.ItemTemplate!).Name);
    }

    /// <summary>
    /// Each row holds JSON in single quotes, a word that must appear in the error, and a check of
    /// what remains. In the layer row, the unknown name and the number 40 both leave layer 0, while
    /// `UI` gives 5. In the last row the child `3` is dropped, so `Kept` becomes child 0. `NotData`
    /// is a problem even with a null value, because its delegate type is not one that templates
    /// store.
    /// </summary>
    public static TheoryData<string, string, Action<ObjectTemplate>> BrokenParts => new()
    {
        {
            "{ 'name': 'W', 'components': [ { 'type': 'NoSuchPart' }, { 'type': 'Test.Button', 'fields': { 'Label': 'kept' } } ] }",
            "NoSuchPart",
            t => { Assert.Single(t.Root.Components.OfType<Behaviour>()); Assert.Equal("kept", t.Root.Get<ButtonPart>()!.Label); }
        },
        {
            "{ 'name': 'W', 'components': [ { 'type': 'Test.Panel', 'fields': { 'Target': { 'path': 'Panel/Gone' }, 'Title': 'kept' } } ], 'children': [ { 'name': 'Panel' } ] }",
            "Panel/Gone",
            t => { Assert.Null(t.Root.Get<PanelPart>()!.Target); Assert.Equal("kept", t.Root.Get<PanelPart>()!.Title); }
        },
        {
            "{ 'name': 'W', 'components': [ { 'type': 'Test.Panel', 'fields': { 'Button': { 'path': 'Panel' } } } ], 'children': [ { 'name': 'Panel' } ] }",
            "has no ButtonPart",
            t => Assert.Null(t.Root.Get<PanelPart>()!.Button)
        },
        {
            "{ 'name': 'W', 'components': [ { 'type': 'Test.Panel', 'fields': { 'Count': 'three', 'Small': 300, 'Mood': 'Happy', 'V3': [1, 2], 'Ratio': 0.5 } } ] }",
            "Count",
            t => { var p = t.Root.Get<PanelPart>()!; Assert.Equal((0, (byte)0, Mood.Calm, Vector3.Zero, 0.5f), (p.Count, p.Small, p.Mood, p.V3, p.Ratio)); Assert.Equal(4, t.Problems.Count); }
        },
        {
            "{ 'name': 'W', 'components': [ { 'type': 'Test.Panel', 'fields': { 'NoSuchField': 1, 'NotData': null } } ] }",
            "NoSuchField",
            t => Assert.Equal(2, t.Problems.Count)
        },
        {
            "{ 'name': 'W', 'layer': 'NoSuchLayer', 'children': [ { 'name': 'A', 'layer': 40 }, { 'name': 'B', 'layer': 'UI' } ] }",
            "NoSuchLayer",
            t => Assert.Equal((0, 0, 5), (t.Root.Layer, t.Root.Transform.GetChild(0).Owner.Layer, t.Root.Transform.GetChild(1).Owner.Layer))
        },
        {
            "{ 'name': 'W', 'children': [ 3, { 'name': 'Kept' } ], 'colour': 'red' }",
            "colour",
            t => Assert.Equal("Kept", t.Root.Transform.GetChild(0).Name)
        },
    };

    [Theory]
    [MemberData(nameof(BrokenParts))]
    public void BrokenPartsAreLoggedWithTheTemplateNameAndLeftOutOfAnOtherwiseWholeTree(string json, string named, Action<ObjectTemplate> check)
    {
        var template = TemplateJson.Read(Json(json), null, "ui/broken")!;

        // Null is kept for text that is no template at all; a bad part inside a readable one still
        // gives a template.
        Assert.NotNull(template);
        Assert.False(template.IsComplete);
        // One and the same error must hold both the template's name and the broken part, so that
        // the log line alone is enough to find the fault.
        Assert.Contains(_log.Errors, e => e.Contains("ui/broken", StringComparison.Ordinal) && e.Contains(named, StringComparison.Ordinal));
        Assert.Contains(template.Problems, p => p.Contains(named, StringComparison.Ordinal));
        // Runs the row's own check. For the row with four bad values, `three` is no number, 300
        // does not fit a byte, `Happy` is no `Mood` and `V3` needs three numbers: four problems,
        // four defaults, while `Ratio` still reads as 0.5.
        check(template);
        SceneObject.Instantiate(template.Root);   // what is there copies and wakes
    }

    /// <summary>
    /// The last two rows are valid JSON but have the wrong shape: a template must be an object at
    /// the top level, not an array or a string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{ \"name\": }")]
    [InlineData("not json")]
    [InlineData("[ { \"name\": \"A\" } ]")]
    [InlineData("\"Window\"")]
    public void TextThatIsNoTemplateGivesNullAndALoggedError(string json)
    {
        Assert.Null(TemplateJson.Read(json, null, "ui/garbage"));
        Assert.Contains(_log.Errors, e => e.Contains("ui/garbage", StringComparison.Ordinal));
    }

    [Fact]
    public void WriteThenReadKeepsTheWholeTree()
    {
        // The tree has non-default values at several levels: an inactive child, a disabled
        // component, a non-ASCII label and different layers. A value the writer forgot would come
        // back as its default and fail below.
        var source = new TemplateBuilder("Root").Tag("uiroot").Layer(5)
            .With<PanelPart>()
            .Child("Panel", p => p.Active(false).Layer(20).Child("OKButton", b => b.With<ButtonPart>(x => { x.Label = "好"; x.Enabled = false; })))
            .Build();
        source.IsStatic = true;
        source.Transform.LocalPosition = new Vector3(1.5f, -2.25f, 3);
        source.Transform.LocalEulerAngles = new Vector3(0, 90, 45);
        source.Transform.LocalScale = new Vector3(2, 2, 1);
        // Asks for a `RectTransform` as the object's transform, which the cast two lines below
        // relies on.
        var windowObject = SceneObject.CreateTemplate("Window", typeof(RectTransform));
        // The parent is already moved, turned and scaled, so the child keeps its local values
        // rather than having them recomputed to hold its place in the world.
        windowObject.Transform.SetParent(source.Transform, keepWorld: false);
        var rect = (RectTransform)windowObject.Transform;
        rect.AnchorMin = new Vector2(0, 0.25f);
        rect.AnchorMax = new Vector2(1, 0.75f);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(10, -20);
        rect.SizeDelta = new Vector2(-40, 30);
        // Changes only the depth and keeps X and Y as they stand after the settings above. Depth
        // is not part of the anchored values, so it needs its own check after reading.
        rect.LocalPosition = rect.LocalPosition with { Z = -5 };

        var ok = source.Transform.Find("Panel/OKButton")!.Owner;
        var p = source.Get<PanelPart>()!;
        // Picks values that break careless writers: quotes and a line break in a string, the
        // smallest `long`, the largest byte, and `0.1f`, which has no exact binary form.
        p.Title = "Town \"hall\"\n"; p.Count = -7; p.Ratio = 0.1f; p.Precise = Math.PI; p.Flag = true; p.Big = long.MinValue; p.Small = 255;
        // NaN and infinity have no JSON number form, so the writer must store them in some way the
        // reader understands.
        p.Mood = Mood.Sleepy; p.V2 = new(1, 2); p.V3 = new(float.NaN, float.PositiveInfinity, -0.5f); p.V4 = new(1, 2, 3, 4);
        p.Turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f); p.Tint = new Color(0.25f, 0.5f, 0.75f, 0.5f); p.Tint32 = new Color32(1, 2, 3, 4);
        p.Area = new Rect(0, 50, 200, 50); p.Cell = new Vector2Int(-3, 4); p.Cube = new Vector3Int(1, 2, 3);
        p.Numbers = [3, 1, 2]; p.Words = ["a", "", "c"]; p.Points = [Vector3.One, Vector3.UnitY]; p.Moods = [Mood.Angry, Mood.Calm];
        // `Secret` is backed by a private field marked for templates and must survive; `NotStored`
        // is backed by an unmarked one and must come back as its initial empty string.
        p.Secret = "kept"; p.NotStored = "dropped"; p.Target = ok; p.TargetTransform = rect; p.Button = ok.Get<ButtonPart>();
        p.AnyPart = ok.Get<ButtonPart>(); p.Parts = [source, null, ok]; p.Buttons = [ok.Get<ButtonPart>()!];

        string json = TemplateJson.Write(source);
        var read = TemplateJson.Read(json, null, "round-trip")!;

        Assert.True(read.IsComplete, string.Join("; ", read.Problems));
        // Writing the tree that was read must give the same text again, which also covers values
        // that have no check of their own below.
        Assert.Equal(json, TemplateJson.Write(read.Root));
        Assert.Contains("\"Label\": \"好\"", json);                  // game texts stay readable in the file
        Assert.Contains("\"Numbers\": [3,1,2]", json);
        var root = read.Root;
        Assert.Equal(("Root", "uiroot", 5, true, true), (root.Name, root.Tag, root.Layer, root.IsSwitchedOn, root.IsStatic));
        Assert.Equal(source.Transform.LocalPosition, root.Transform.LocalPosition);
        // Compares rotations by dot product to allow for rounding. The result is near 1 only when
        // both the rotation and the quaternion's sign agree.
        Assert.True(Quaternion.Dot(source.Transform.LocalRotation, root.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        // Sibling order must be kept: `Panel` came from the builder and `Window` was attached
        // afterwards.
        Assert.Equal(["Panel", "Window"], Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Name));
        var panel = root.Transform.Find("Panel")!.Owner;
        Assert.Equal((false, 20), (panel.IsSwitchedOn, panel.Layer));
        var button = root.Transform.Find("Panel/OKButton")!.Owner.Get<ButtonPart>()!;
        Assert.Equal(("好", false), (button.Label, button.Enabled));
        var readRect = Assert.IsType<RectTransform>(root.Transform.Find("Window"));
        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta, rect.LocalPosition),
            (readRect.AnchorMin, readRect.AnchorMax, readRect.Pivot, readRect.AnchoredPosition, readRect.SizeDelta, readRect.LocalPosition));

        var r = root.Get<PanelPart>()!;
        // Compares without a tolerance, so floats and doubles must be written with enough digits
        // to read back exactly.
        Assert.Equal((p.Title, p.Count, p.Ratio, p.Precise, p.Flag, p.Big, p.Small, p.Mood), (r.Title, r.Count, r.Ratio, r.Precise, r.Flag, r.Big, r.Small, r.Mood));
        Assert.Equal((p.V2, p.V4, p.Turn, p.Tint, p.Tint32, p.Area, p.Cell, p.Cube), (r.V2, r.V4, r.Turn, r.Tint, r.Tint32, r.Area, r.Cell, r.Cube));
        // NaN is not equal to itself under `==`, so `V3` is kept out of the tuple above and
        // checked one component at a time.
        Assert.True(float.IsNaN(r.V3.X) && float.IsPositiveInfinity(r.V3.Y) && r.V3.Z == -0.5f);
        Assert.Equal(p.Numbers, r.Numbers);
        Assert.Equal(p.Words, r.Words);
        Assert.Equal(p.Points, r.Points);
        Assert.Equal(p.Moods, r.Moods);
        Assert.Equal(("kept", ""), (r.Secret, r.NotStored));
        // From here on, references must lead to objects of the tree that was read, not to those of
        // `source`.
        Assert.Same(button.Owner, r.Target);
        Assert.Same(readRect, r.TargetTransform);
        Assert.Same(button, r.Button);
        Assert.Same(button, r.AnyPart);
        Assert.Equal([root, null, button.Owner], r.Parts);
        Assert.Equal([button], r.Buttons);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void WritingLeavesOutWhatCannotBeReadBackAndSaysSo()
    {
        // A live object that is not under the written root, so no path from that root can reach
        // it.
        var outside = new SceneObject("Outside");
        var source = new TemplateBuilder("Root").With<PanelPart>(p => p.Target = outside).With<UnmarkedPart>().Build();

        var read = TemplateJson.Read(TemplateJson.Write(source), null, "written")!;

        // The unreachable reference and the unregistered component are dropped while writing, so
        // reading meets nothing broken and reports no problems. The losses show up only in the
        // log: a warning for the reference, an error for the component.
        Assert.True(read.IsComplete, string.Join("; ", read.Problems));
        Assert.Null(read.Root.Get<PanelPart>()!.Target);
        Assert.Null(read.Root.Get<UnmarkedPart>());
        Assert.True(_log.Has(LogKind.Warning, "Outside"));
        Assert.True(_log.Has(LogKind.Error, nameof(UnmarkedPart)));
    }

    [Fact]
    public void AWrittenSubtreeOfALiveObjectKeepsItsPathsRelativeToItself()
    {
        var screen = new SceneObject("Screen");
        var dialog = new SceneObject("Dialog");
        dialog.Transform.SetParent(screen.Transform);
        var ok = new SceneObject("OK");
        ok.Transform.SetParent(dialog.Transform);
        dialog.Add<PanelPart>().Target = ok;
        // One entry is the written object itself and the other is its parent. The first has an
        // empty path; the second lies above the root and is written as null, which keeps the list
        // at two entries.
        dialog.Get<PanelPart>()!.Parts = [dialog, screen];

        var read = TemplateJson.Read(TemplateJson.Write(dialog), null, "dialog")!;

        // The button is found at `OK`, not `Dialog/OK`: paths start below the object that was
        // written, whatever its parents are.
        Assert.Same(read.Root.Transform.Find("OK")!.Owner, read.Root.Get<PanelPart>()!.Target);
        Assert.Equal([read.Root, null], read.Root.Get<PanelPart>()!.Parts);   // the parent is outside what was written
        Assert.True(_log.Has(LogKind.Warning, "Screen"));
    }

    [Fact]
    public void TemplatesAreAnAssetKindReadFromStoredBytes()
    {
        Assert.True(AssetKinds.TryGet(TemplateJson.TemplateKind, out var kind));
        Assert.Equal(typeof(ObjectTemplate), kind.Type);
        // Puts a UTF-8 byte order mark before the text, as some editors do; the reader must skip
        // it, since it is not part of the JSON.
        var bytes = Encoding.UTF8.Preamble.ToArray().Concat(Encoding.UTF8.GetBytes(WindowJson)).ToArray();

        var read = Assert.IsType<ObjectTemplate>(kind.Read(new AssetBlob("window", "template", bytes, "ui.pkg"), new FakeAssets()));
        Assert.Equal("Window", read.Name);
        Assert.Null(kind.Read(new AssetBlob("broken", "template", "{"u8.ToArray(), "ui.pkg"), new FakeAssets()));
        // The error joins the blob's source and its name, so a broken template can be traced to
        // its package.
        Assert.True(_log.Has(LogKind.Error, "ui.pkg/broken"));

        // Kept in a local so that the root can still be asked whether it is alive after its
        // template is destroyed.
        var root = read.Root;
        EngineObject.DestroyNow(read);
        Assert.False(root.IsAlive);   // the dormant tree goes with its template
    }
}
