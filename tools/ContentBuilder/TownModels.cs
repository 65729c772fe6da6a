/*
 * Builds the packages of the town's prefabs in memory. Plans is where it comes together: it goes
 * through the template generators, which return name and JSON pairs, and gives each template a
 * package with the controllers, clips and pictures it needs. Those needs are not declared
 * anywhere; they are found by searching the JSON for quoted asset names, so the strings in
 * templates, Animations and Pictures must agree to the letter. Node names matter as well, because
 * clips and component fields address children by path. SmokeFrames and CropFrames are offered to
 * callers separately and are not packed by Plans.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;

namespace ContentBuilder;

/// <summary>
/// The town's model objects: one package "resources/prefabs/buildings/&lt;model id&gt;.prefab" each, as the map loads
/// "Prefabs/Buildings/&lt;model id&gt;.prefab", holding the object template and the pictures it shows, drawn in code.
/// A picture is 100 pixels a cell wide (one unit), its pivot in the middle.
/// </summary>
internal static class TownModels
{
    public const string Folder = "resources/prefabs/buildings";

    /// <summary>The lock models, the expansion model, the special area's model, the floor and the buildings.</summary>
    public static readonly int[] LockModels = [5, 6];
    /// <summary>
    /// Templates turns these numbers into template names and Plans turns those into paths, so 7001
    /// ends up as "resources/prefabs/buildings/7001.prefab". Changing a number renames its package.
    /// </summary>
    public const int SpecialModel = 8001, FloorModel = 7001;
    public static readonly int[] BuildingModels = [1001, 1002, FieldModel];
    /// <summary>The 2 × 2 crop field: a plot whose child "normal/seed" carries the crop, and an anchor "timer" for its countdown.</summary>
    public const int FieldModel = 2001;
    /// <summary>The crop's pictures in the common atlas, from the seedlings to the ripe crop.</summary>
    public static readonly string[] CropStages = ["field_0", "field_1", "field_2"];
    /// <summary>The fence set of the second fence type: models 9101 to 9116, one per stored variant.</summary>
    public static IEnumerable<int> FenceModels => Enumerable.Range(9101, 16);

    /// <summary>
    /// The names link pictures to templates: Plans packs a picture into each package whose JSON
    /// holds its quoted name. They must be unique, because Plans makes a dictionary of them and a
    /// duplicate key throws.
    /// </summary>
    public static IEnumerable<(string Name, Canvas Picture)> Pictures()
    {
        yield return ("trees_green", Trees(Rgba.Hex(0x2f7d32), Rgba.Hex(0x1b5e20)));
        yield return ("trees_autumn", Trees(Rgba.Hex(0xd08a2a), Rgba.Hex(0x9c5a17)));
        yield return ("sign", Sign());
        yield return ("scaffold", Scaffold());
        yield return ("rocks", Rocks());
        yield return ("floor", Floor());
        yield return ("fence", FencePiece());
        yield return ("house", House());
        yield return ("house_easy", HouseEasy());
        yield return ("field_plot", FieldPlot());
        yield return ("puff", Puff());
        yield return ("cell", Cell());
        yield return ("walker_front", WalkerPicture(back: false));
        yield return ("walker_back", WalkerPicture(back: true));
        yield return ("walker_shadow", WalkerShadow());
        yield return ("raindrop", RainDrop());
        yield return ("ripple", Ripple());
        yield return ("deer", DeerPicture());
        yield return ("carriage", Crate(Rgba.Hex(0x9c6b3c)));
        yield return ("carriage_full", Crate(Rgba.Hex(0xd9a441)));
        yield return ("ship", Ship(flag: false));
        yield return ("ship_flag", Ship(flag: true));
    }

    /// <summary>The travelling actors: one package "resources/prefabs/actors/&lt;name&gt;.prefab" each.</summary>
    public const string ActorFolder = "resources/prefabs/actors";

    /// <summary>
    /// A plain grouping node without transform or components. The children must be fresh objects,
    /// since a JsonNode can have one parent and adding it a second time throws.
    /// </summary>
    private static JsonObject Node(string name, params JsonObject[] children) =>
        new() { ["name"] = name, ["children"] = new JsonArray(children) };

    /// <summary>
    /// Changes the node it is given and returns the same one, so that calls can be nested. The
    /// components array is made if the node has none; for a node from Part, the Animator joins the
    /// SpriteRenderer already there.
    /// </summary>
    private static JsonObject WithAnimator(JsonObject node, string controller)
    {
        ((JsonArray)(node["components"] ??= new JsonArray())).Add(new JsonObject
        {
            ["type"] = "Animator",
            ["fields"] = new JsonObject { ["_controller"] = new JsonObject { ["asset"] = controller } },
        });
        return node;
    }

    /// <summary>
    /// The deer train ("deer": back view "lu_fanmian" and front view "lu_zhengmian", each with its deer, speed line and five
    /// carriages of three states) and the sea ship ("seaship": "Back" with its cargo states and flag, "Front").
    /// </summary>
    public static IEnumerable<(string Name, string Json)> ActorTemplates()
    {
        // One direction of the train. The back and front views share the same pictures: mirror is
        // 1 or -1 and flips both the deer's drawing and the side on which the carriages trail.
        JsonObject View(string name, string ani, string controller, float mirror)
        {
            // The deer picture is 40 pixels high, so raising its centre by 0.2 units puts the
            // hooves' end of the picture on the node's origin.
            var deer = WithAnimator(Part(ani, "deer", 0, 0.2f), controller);
            ((JsonObject)deer["transform"]!)["scale"] = new JsonArray(mirror, 1, 1);
            // The streak hangs under the deer node and is therefore mirrored with it, which keeps
            // it behind the animal in both views.
            deer["children"] = new JsonArray(Node("xiaolu", Part("lululu", "raindrop", -0.4f, 0.2f)));
            var children = new JsonArray(deer);
            for (int i = 1; i <= 5; i++)
            {
                var state1 = Part("state1", "carriage", 0, 0);
                // The "satisfy" flag exists in the back view alone; the front view's state1 has no
                // children.
                if (name == "lu_fanmian") state1["children"] = new JsonArray(Part("satisfy", "ship_flag", 0, 0.3f));
                var state2 = Node("state2", Part("Item", "carriage_full", 0, 0.1f));
                // The three states are siblings under the carriage and all of them are written as
                // active, so the template itself does not choose which one shows.
                var carriage = Node("cheban" + i, state1, state2, Part("state3", "carriage_full", 0, 0));
                // Carriages are siblings of the deer, not children, so its mirrored scale does not
                // reach them and the x offset needs the factor itself. Carriage 2 stands at (-0.9,
                // -0.44) in the back view and at (0.9, -0.44) in the front view.
                carriage["transform"] = new JsonObject { ["position"] = new JsonArray(-0.45f * i * mirror, -0.22f * i, 0) };
                children.Add(carriage);
            }
            return new JsonObject { ["name"] = name, ["children"] = children };
        }
        // The root's name "deer" is also a picture name. Plans cannot tell the two uses apart,
        // which does no harm here because both views show that picture anyway.
        var deerRoot = new JsonObject
        {
            ["name"] = "deer",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "Deer" }),
            ["children"] = new JsonArray(View("lu_fanmian", "lu_fan", "deer_back_states", 1), View("lu_zhengmian", "lu_zheng", "deer_front_states", -1)),
        };
        yield return ("deer", deerRoot.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");

        var back = WithAnimator(Part("chuan_fan", "ship", 0, 0.2f), "ship_back_states");
        // The cargo states and the flag are children of the animated ship node, so they move with
        // it. The two cargo nodes share one position, as they stand for alternatives in the same
        // place.
        back["children"] = new JsonArray(Part("chuan1_2", "carriage_full", 0, 0.25f), Part("chuan1_3", "carriage", 0, 0.25f), Part("complete", "ship_flag", 0.2f, 0.6f));
        // The front view reuses the ship picture, turned round by the x scale of -1 set below.
        // Part has already made the transform, so the scale is added to it and the position is
        // kept.
        var front = WithAnimator(Part("chuan_zheng", "ship", 0, 0.2f), "ship_front_states");
        ((JsonObject)front["transform"]!)["scale"] = new JsonArray(-1, 1, 1);
        var shipRoot = new JsonObject
        {
            ["name"] = "seaship",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "SeaShip" }),
            ["children"] = new JsonArray(Node("Back", back), Node("Front", front)),
        };
        yield return ("seaship", shipRoot.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>A controller of named states that only keep their time.</summary>
    private static string States(params string[] states)
    {
        // For each name a clip and a state of the same name are written, the state pointing at the
        // clip. No clip has an "animation" entry, so such a controller brings no clip assets into
        // the package. The first name becomes the default state, and an empty list would throw on
        // states[0].
        var clips = new JsonArray();
        var list = new JsonArray();
        foreach (var st in states)
        {
            clips.Add(new JsonObject { ["name"] = st, ["length"] = 1, ["loop"] = true });
            list.Add(new JsonObject { ["name"] = st, ["clip"] = st, ["next"] = null });
        }
        return new JsonObject { ["clips"] = clips, ["states"] = list, ["defaultState"] = states[0] }.ToJsonString();
    }

    /// <summary>The weather's effects: one package "resources/prefabs/effects/&lt;name&gt;.prefab" each.</summary>
    public const string EffectFolder = "resources/prefabs/effects";

    /// <summary>
    /// The rain: the weather object itself (nothing to show of its own), a drop whose streak falls onto its cell and a
    /// ripple ring for sea cells; both go back to their pools by themselves and take their order through a layer change.
    /// </summary>
    public static IEnumerable<(string Name, string Json)> EffectTemplates()
    {
        // A null controller leaves the Animator out altogether, as for the ripple. The picture's
        // node is called "streak" in both effects because the clip "raindrop_streak" addresses its
        // target by that path; renaming it would detach the falling motion.
        static string Effect(string name, string picture, float duration, string? controller)
        {
            var components = new JsonArray(
                new JsonObject { ["type"] = "AutoReceivePool", ["fields"] = new JsonObject { ["Duration"] = duration } },
                new JsonObject { ["type"] = "LayerChange" });
            if (controller is not null)
                components.Add(new JsonObject { ["type"] = "Animator", ["fields"] = new JsonObject { ["_controller"] = new JsonObject { ["asset"] = controller } } });
            var root = new JsonObject
            {
                ["name"] = name,
                ["components"] = components,
                ["children"] = new JsonArray(Part("streak", picture, 0, 0.05f)),
            };
            return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
        }
        // The object has a name and nothing else. "rain" is neither a picture nor a controller
        // name, so its package holds the template alone.
        yield return ("rain", new JsonObject { ["name"] = "rain" }.ToJsonString() + "\n");
        // The duration of 0.35 is a little longer than the 0.3 of the fall clip, which leaves the
        // streak time to reach its cell. Lengthening the clip means raising this number too.
        yield return ("rain_drop", Effect("rain_drop", "raindrop", 0.35f, "raindrop_fall"));
        yield return ("rain_ripple", Effect("rain_ripple", "ripple", 0.6f, null));
    }

    /// <summary>The effect manager's templates: "resources/effects/&lt;name&gt;.prefab", asked for as "Effects/&lt;name&gt;.prefab".</summary>
    public const string SparkleFolder = "resources/effects";

    /// <summary>
    /// The empty path addresses the object carrying the animation, here the template's root. Both
    /// scale axes have the same keys, so the sparkle grows evenly from 0.6 to 1.2 and settles at 1;
    /// the length of 1.2 equals the particle systems' duration.
    /// </summary>
    private const string SparklePulse = """
        {"length":1.2,"curves":[{"path":"","property":"localScale.x","keys":[{"time":0,"value":0.6},{"time":0.4,"value":1.2},{"time":1.2,"value":1}]},
         {"path":"","property":"localScale.y","keys":[{"time":0,"value":0.6},{"time":0.4,"value":1.2},{"time":1.2,"value":1}]}]}
        """;

    /// <summary>
    /// The sample sparkle: a burst of stars from a box over the town, a slower ring of glints, a mesh renderer and a
    /// legacy animation of its scale; none of it loops, so a played sparkle ends by itself.
    /// </summary>
    public static IEnumerable<(string Name, string Json)> SparkleTemplates()
    {
        // Both systems share duration, lifetime and limits and differ in the arguments. A rate of
        // 60 over 1.2 seconds makes 72 stars and 25 makes 30 glints, well under the limit of 200.
        // Red and green are fixed at 1, so a blue of 0.6 tints the stars yellow and 1 leaves the
        // glints white.
        static JsonObject Particles(string name, string shape, float rate, float speed, float size, float blue) => new()
        {
            ["name"] = name,
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "ParticleSystem",
                    ["fields"] = new JsonObject
                    {
                        ["_duration"] = 1.2f, ["_loops"] = false, ["_startLifetime"] = 0.8f, ["_startSpeed"] = speed, ["_startSize"] = size,
                        ["_startColor"] = new JsonArray(1, 1, blue, 1), ["_ratePerSecond"] = rate, ["_shapeKind"] = shape, ["_shapeScale"] = new JsonArray(2, 0.5f, 0.2f),
                        ["_radius"] = 0.6f, ["_maxParticles"] = 200,
                    },
                },
                new JsonObject { ["type"] = "ParticleSystemRenderer", ["fields"] = new JsonObject { ["_sortingOrder"] = 40 } }),
        };
        // The root carries the legacy animation, whose clip "sparkle_pulse" is not listed in
        // Animations; Plans adds it in a step of its own. With "_playOnWake" false the pulse waits
        // until something starts it.
        var root = new JsonObject
        {
            ["name"] = "sample_sparkle",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter" },
                new JsonObject { ["type"] = "MeshRenderer" },
                new JsonObject { ["type"] = "LegacyAnimation", ["fields"] = new JsonObject { ["_defaultClip"] = new JsonObject { ["asset"] = "sparkle_pulse" }, ["_playOnWake"] = false } }),
            ["children"] = new JsonArray(Particles("stars", "Box", 60, 1.5f, 0.12f, 0.6f), Particles("glints", "Sphere", 25, 0.6f, 0.2f, 1)),
        };
        yield return ("sample_sparkle", root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The walkers' models: one package "resources/prefabs/roles/&lt;base id&gt;.prefab" each, pooled under the base id.</summary>
    public const string RoleFolder = "resources/prefabs/roles";
    /// <summary>
    /// This number is the template's name and also the prefix of the state names that
    /// WalkerController writes, so the two change together.
    /// </summary>
    public const int WalkerModel = 1201;

    /// <summary>
    /// The walker: "face" and "back" bodies, each with a controller holding the kind's walk, run, die and stand states
    /// and the eleven triggers, a "shadow" sprite and a "flyeffect" trail switched on only while it flies.
    /// </summary>
    public static IEnumerable<(string Name, string Json)> RoleTemplates()
    {
        // One side of the walker. Both sides are in the template but "face" alone starts active,
        // so that the front and back pictures do not show on top of each other.
        JsonObject Body(string name, string picture, string controller)
        {
            // The node must be called "body" and rest at 0.22, since "walker_bob" and
            // "walker_still" address that path and start from that height. The picture is 40
            // pixels high, so its feet come out at 0.22 - 0.20 = 0.02, the height of the shadow's
            // centre.
            var body = Part("body", picture, 0, 0.22f);
            return new JsonObject
            {
                ["name"] = name,
                ["active"] = name == "face",
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Animator",
                    ["fields"] = new JsonObject { ["_controller"] = new JsonObject { ["asset"] = controller } },
                }),
                ["children"] = new JsonArray(body),
            };
        }
        string id = WalkerModel.ToString();
        var root = new JsonObject
        {
            ["name"] = id,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "RoleMono" }),
            ["children"] = new JsonArray(
                Body("face", "walker_front", "walker_face_states"),
                Body("back", "walker_back", "walker_back_states"),
                Part("shadow", "walker_shadow", 0, 0.02f),
                new JsonObject
                {
                    ["name"] = "flyeffect",
                    ["active"] = false,
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "TrailRenderer",
                        ["fields"] = new JsonObject { ["_lifetime"] = 0.6f, ["_width"] = 0.08f, ["_color"] = new JsonArray(1, 1, 0.8f, 0.6f) },
                    }),
                }),
        };
        yield return (id, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// WalkerController writes these strings into the transitions exactly as they are spelled here,
    /// so the spelling is data and must equal what the triggering side uses.
    /// </summary>
    private static readonly string[] WalkerTriggers = ["Idel", "Attack", "SkillCast", "Skill", "Death", "Down", "Up", "SayHi", "DeadRightNow", "ActionDead", "Look"];

    /// <summary>A body's controller: walking bobs, the other states stand still; every trigger is known, and leads back to standing.</summary>
    private static string WalkerController(string side)
    {
        // State names carry model and side, as in "1201_face_walk", so the two controllers of one
        // walker never share a state name.
        string b = WalkerModel + "_" + side;
        // Walk and run share the clip asset "walker_bob" and differ in the length given here, 0.4
        // against 0.25. "die" has no animation entry and does not loop.
        var clips = new JsonArray(
            new JsonObject { ["name"] = "walk", ["length"] = 0.4f, ["loop"] = true, ["animation"] = "walker_bob" },
            new JsonObject { ["name"] = "run", ["length"] = 0.25f, ["loop"] = true, ["animation"] = "walker_bob" },
            new JsonObject { ["name"] = "die", ["length"] = 0.5f, ["loop"] = false },
            new JsonObject { ["name"] = "stand", ["length"] = 1, ["loop"] = true, ["animation"] = "walker_still" });
        var states = new JsonArray();
        // Pairs each state with its clip. All have a null "next", so no state names a successor of
        // its own.
        foreach (var (state, clip) in new[] { ("walk", "walk"), ("run", "run"), ("die", "die"), ("stand", "stand") })
            states.Add(new JsonObject { ["name"] = b + "_" + state, ["clip"] = clip, ["next"] = null });
        var transitions = new JsonArray();
        // Each trigger leads from standing back to standing. It is thereby known to the controller
        // without needing a pose of its own; a trigger left out of the list would have no
        // transition at all.
        foreach (var t in WalkerTriggers) transitions.Add(new JsonObject { ["from"] = b + "_stand", ["trigger"] = t, ["to"] = b + "_stand" });
        return new JsonObject { ["clips"] = clips, ["states"] = states, ["defaultState"] = b + "_stand", ["transitions"] = transitions }.ToJsonString();
    }

    /// <summary>The marker under each footprint cell of the edited building: a white diamond the edit flow tints.</summary>
    public const string MarkerTemplate = "movetilecell";

    /// <summary>Each template by its model id as file name.</summary>
    public static IEnumerable<(string Name, string Json)> Templates()
    {
        // The names "5" and "6" repeat the numbers in LockModels; a new lock model needs an entry
        // in both places.
        yield return ("5", Model("5", Part("trees", "trees_green", 0, 0.45f), Part("sign", "sign", 0.35f, 0.1f)));
        yield return ("6", Model("6", Part("trees", "trees_autumn", 0, 0.45f), Part("sign", "sign", 0.35f, 0.1f)));
        yield return ("kuojian", Model("kuojian", Part("scaffold", "scaffold", 0, 0.45f)));
        yield return (SpecialModel.ToString(), Model(SpecialModel.ToString(), Part("rocks", "rocks", 0.5f, 0.5f)));
        yield return (FloorModel.ToString(), Model(FloorModel.ToString(), Part("floor", "floor", 0, 0)));
        // The sixteen fence variants share one picture and differ in name alone. They are the
        // models that pass build: true, which puts a BuildMono on the root.
        foreach (int m in FenceModels) yield return (m.ToString(), Model(m.ToString(), Part("fence", "fence", 0, 0.12f), build: true));
        // Model 1001 has a builder of its own for its click, smoke and "easy" look, while 1002
        // shows the same house picture through the plain Building.
        yield return ("1001", House("1001"));
        // The house picture is 90 pixels high with its pivot in the middle. Raised by 0.35 units,
        // the model's origin falls on pixel row 45 + 35 = 80, where the walls' lower corner is
        // drawn.
        yield return ("1002", Building("1002", Part("house", "house", 0, 0.35f)));
        yield return (FieldModel.ToString(), Field(FieldModel.ToString()));
        // The one template here named by a word shared as a constant, so that callers can ask for
        // the marker without repeating the string.
        yield return (MarkerTemplate, Model(MarkerTemplate, Part("cell", "cell", 0, 0)));
    }

    /// <summary>
    /// The 2 × 2 house: a tap bounces it (the root's "click"), and while it works a puff rises from its chimney
    /// (the working animation "1001_working_1", shown only then). Its "easy" look is a flat roof, off until asked for.
    /// </summary>
    private static string House(string name)
    {
        // The position matches the chimney in the drawing: its top is at pixel row 6, and (80 - 6)
        // / 100 = 0.74 units above the origin. The y of 0.75 is repeated in the "house_puff"
        // clips, so moving the puff means changing those as well.
        var puff = Part("puff", "puff", 0.22f, 0.75f);
        ((JsonArray)puff["components"]!).Add(new JsonObject
        {
            ["type"] = "Animator",
            ["fields"] = new JsonObject { ["_controller"] = new JsonObject { ["asset"] = "house_working" } },
        });
        // The lists refer to nodes by path from the root, such as "normal/puff", so renaming or
        // moving a child means changing its path here. "building" stays empty, and "easy" starts
        // inactive beside "normal".
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "BuildMono",
                    ["fields"] = new JsonObject
                    {
                        ["_listWorkingShow"] = new JsonArray(new JsonObject { ["path"] = "normal/puff" }),
                        // The house's picture takes the night tint (and flashes while edited).
                        ["_listOtherSprite"] = new JsonArray(new JsonObject { ["path"] = "normal/house", ["component"] = "SpriteRenderer" }),
                        ["_listWorkingAnimation"] = new JsonArray(new JsonObject { ["path"] = "normal/puff" }),
                    },
                },
                new JsonObject
                {
                    ["type"] = "Animator",
                    ["fields"] = new JsonObject { ["_controller"] = new JsonObject { ["asset"] = "house_click" } },
                }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "easy", ["active"] = false, ["children"] = new JsonArray(Part("easy_part", "house_easy", 0, 0.2f)) },
                new JsonObject { ["name"] = "normal", ["children"] = new JsonArray(Part("house", "house", 0, 0.35f), puff, Smoke()) },
                new JsonObject { ["name"] = "building" }),
        };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The crop field: the plot's picture, the crop (a <c>Field</c> on "normal/seed", its pictures set by the scripts)
    /// over it, and the empty anchor "timer" above, where the scripts hang the countdown.
    /// </summary>
    private static string Field(string name)
    {
        // The crop's SpriteRenderer has no sprite on purpose: the template names none of the
        // CropStages pictures, so none are packed with it, and the node stays empty until a
        // picture is set at run time.
        var seed = new JsonObject
        {
            ["name"] = "seed",
            ["transform"] = new JsonObject { ["position"] = new JsonArray(0, 0.2f, 0) },
            ["components"] = new JsonArray(new JsonObject { ["type"] = "SpriteRenderer" }, new JsonObject { ["type"] = "Field" }),
        };
        // The plot's picture is centred on the origin, with the crop 0.2 and the countdown anchor
        // 0.7 units above it. "normal/plot" must keep matching the child's name, as it is the path
        // by which the list finds the sprite.
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "BuildMono",
                ["fields"] = new JsonObject
                {
                    ["_listOtherSprite"] = new JsonArray(new JsonObject { ["path"] = "normal/plot", ["component"] = "SpriteRenderer" }),
                },
            }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "normal", ["children"] = new JsonArray(Part("plot", "field_plot", 0, 0), seed) },
                new JsonObject { ["name"] = "timer", ["transform"] = new JsonObject { ["position"] = new JsonArray(0, 0.7f, 0) } },
                new JsonObject { ["name"] = "building" }),
        };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Smoke that always rises over the chimney: a looping flip-book of the common atlas's "smoke" frames.</summary>
    private static JsonObject Smoke() => new()
    {
        ["name"] = "smoke",
        ["transform"] = new JsonObject { ["position"] = new JsonArray(0.22f, 1.0f, 0) },
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "PListMonoSpriteRender",
            ["fields"] = new JsonObject { ["atlasName"] = "CommonBuildAtlas", ["pListName"] = "smoke", ["frameSpeed"] = 0.12f, ["bLoop"] = true },
        }),
    };

    /// <summary>The models' controllers and clips, by asset name: what their templates name besides pictures.</summary>
    public static IEnumerable<(string Name, string Kind, string Json)> Animations()
    {
        // Each state list starts with the state the controller begins in, because States takes the
        // first name as the default. Reordering the names changes what a freshly loaded deer does.
        yield return ("deer_back_states", AnimationController.Kind, States("lu_fan_stand", "lu_fan_run", "lu_fan_paxia", "lu_fan_xiuxistand"));
        yield return ("deer_front_states", AnimationController.Kind, States("lu_zheng_stand", "lu_zheng_run", "lu_zheng_paxia", "lu_zheng_xiuxistand"));
        yield return ("ship_back_states", AnimationController.Kind, States("chuan_fan_daiji", "chuan_fan_chufa"));
        yield return ("ship_front_states", AnimationController.Kind, States("chuan_zheng"));
        // A single state that does not loop and has no successor. Its "animation" entry is what
        // makes Plans find and pack "raindrop_streak".
        yield return ("raindrop_fall", AnimationController.Kind, """
            {"clips":[{"name":"fall","length":0.3,"loop":false,"animation":"raindrop_streak"}],"states":[{"name":"fall","clip":"fall","next":null}],"defaultState":"fall"}
            """);
        // The drop falls from 0.6 to 0.05, the height Effect gives the "streak" node, and grows
        // from faint to nearly solid on the way.
        yield return ("raindrop_streak", AnimationClip.Kind, """
            {"length":0.3,"curves":[{"path":"streak","property":"localPosition.y","keys":[{"time":0,"value":0.6},{"time":0.3,"value":0.05}]},
             {"path":"streak","property":"alpha","keys":[{"time":0,"value":0.2},{"time":0.3,"value":0.9}]}]}
            """);
        yield return ("walker_face_states", AnimationController.Kind, WalkerController("face"));
        yield return ("walker_back_states", AnimationController.Kind, WalkerController("back"));
        // The body rises by 0.04 units and returns to 0.22 at the end, so the loop closes without
        // a jump.
        yield return ("walker_bob", AnimationClip.Kind, """
            {"length":0.4,"loop":true,"curves":[{"path":"body","property":"localPosition.y","keys":[{"time":0,"value":0.22},{"time":0.2,"value":0.26},{"time":0.4,"value":0.22}]}]}
            """);
        // One key holds the body at 0.22. It brings the height back to rest when the walker stops
        // in the middle of a bob.
        yield return ("walker_still", AnimationClip.Kind, """
            {"length":1,"loop":true,"curves":[{"path":"body","property":"localPosition.y","keys":[{"time":0,"value":0.22}]}]}
            """);
        // "click" plays once and then goes on to "still" through its "next", so a tap needs no
        // second call to end the bounce.
        yield return ("house_click", AnimationController.Kind, """
            {"clips":[{"name":"still","length":1,"loop":true,"animation":"house_still"},{"name":"click","length":0.3,"loop":false,"animation":"house_bounce"}],
             "states":[{"name":"still","clip":"still","next":null},{"name":"click","clip":"click","next":"still"}],"defaultState":"still"}
            """);
        // Holds the y scale at 1, the value the bounce also starts and ends with.
        yield return ("house_still", AnimationClip.Kind, """
            {"length":1,"loop":true,"curves":[{"path":"","property":"localScale.y","keys":[{"time":0,"value":1}]}]}
            """);
        // Squashes to 0.85, overshoots to 1.08 and returns to 1. The path is empty, so the whole
        // model bounces, including the puff and the smoke.
        yield return ("house_bounce", AnimationClip.Kind, """
            {"length":0.3,"curves":[{"path":"","property":"localScale.y","keys":[{"time":0,"value":1},{"time":0.1,"value":0.85},{"time":0.2,"value":1.08},{"time":0.3,"value":1}]}]}
            """);
        // "1001_working_1" contains the model's number and is the state that makes the puff rise;
        // "rest" is the default, so an idle house starts without one.
        yield return ("house_working", AnimationController.Kind, """
            {"clips":[{"name":"rest","length":1,"loop":true,"animation":"house_puff_rest"},{"name":"rise","length":1.5,"loop":true,"animation":"house_puff_rise"}],
             "states":[{"name":"rest","clip":"rest","next":null},{"name":"1001_working_1","clip":"rise","next":null}],"defaultState":"rest"}
            """);
        // At rest the puff stays in place with an alpha of 0, so it is hidden by transparency and
        // not by switching its node off.
        yield return ("house_puff_rest", AnimationClip.Kind, """
            {"length":1,"loop":true,"curves":[{"path":"","property":"localPosition.y","keys":[{"time":0,"value":0.75}]},{"path":"","property":"alpha","keys":[{"time":0,"value":0}]}]}
            """);
        // The puff climbs 0.4 units while fading from 0.9 to 0. Being invisible at the end, it can
        // jump back to the chimney unseen when the clip loops.
        yield return ("house_puff_rise", AnimationClip.Kind, """
            {"length":1.5,"loop":true,"curves":[{"path":"","property":"localPosition.y","keys":[{"time":0,"value":0.75},{"time":1.5,"value":1.15}]},
             {"path":"","property":"alpha","keys":[{"time":0,"value":0.9},{"time":1.5,"value":0}]}]}
            """);
    }

    /// <summary>
    /// The short forms wrap their parts in an array and pass them to the overload that builds the
    /// JSON; the two-part form never asks for a BuildMono.
    /// </summary>
    private static string Model(string name, JsonObject part, bool build = false) => Model(name, [part], build);

    private static string Model(string name, JsonObject a, JsonObject b) => Model(name, [a, b], false);

    private static string Model(string name, JsonObject[] parts, bool build)
    {
        var root = new JsonObject { ["name"] = name };
        // Without the flag the root has no "components" entry at all, rather than an empty list.
        if (build) root["components"] = new JsonArray(new JsonObject { ["type"] = "BuildMono" });
        var children = new JsonArray();
        // Adding makes the array the part's parent, so the same part object cannot be used for two
        // models.
        foreach (var p in parts) children.Add(p);
        root["children"] = children;
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>A building view: its picture under "normal", and the empty anchor "building" for a construction scaffold.</summary>
    private static string Building(string name, JsonObject part)
    {
        // The sprite's path is put together from the part's own name, so a part called "house"
        // gives "normal/house" and the two cannot drift apart. The part must have a "name", as a
        // missing one would fail here.
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "BuildMono",
                ["fields"] = new JsonObject
                {
                    ["_listOtherSprite"] = new JsonArray(new JsonObject { ["path"] = "normal/" + part["name"]!.GetValue<string>(), ["component"] = "SpriteRenderer" }),
                },
            }),
            ["children"] = new JsonArray(new JsonObject { ["name"] = "normal", ["children"] = new JsonArray(part) }, new JsonObject { ["name"] = "building" }),
        };
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The basic visible node: a position in units and a sprite given by asset name. That name,
    /// written as a quoted string, is also what leads Plans to pack the picture, so using Part is
    /// enough to get the drawing into the package.
    /// </summary>
    private static JsonObject Part(string name, string picture, float x, float y) => new()
    {
        ["name"] = name,
        ["transform"] = new JsonObject { ["position"] = new JsonArray(x, y, 0) },
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "SpriteRenderer",
            ["fields"] = new JsonObject { ["_sprite"] = new JsonObject { ["asset"] = picture } },
        }),
    };

    /// <summary>Each model's package: its template as the main asset, then each picture it names as a sprite over a texture.</summary>
    public static IEnumerable<PackageSet.Plan> Plans()
    {
        // All pictures are drawn once, when enumeration starts, and the canvases are reused for
        // the packages that need them. "house", for example, goes into both 1001 and 1002.
        var pictures = Pictures().ToDictionary(p => p.Name, p => p.Picture);
        // Each generator is paired with its own folder and all of them run through the same
        // packing steps. A new family of templates needs a folder constant and one more Concat
        // here.
        foreach (var (folder, name, json) in Templates().Select(t => (Folder, t.Name, t.Json)).Concat(RoleTemplates().Select(t => (RoleFolder, t.Name, t.Json)))
            .Concat(EffectTemplates().Select(t => (EffectFolder, t.Name, t.Json)))
            .Concat(ActorTemplates().Select(t => (ActorFolder, t.Name, t.Json)))
            .Concat(SparkleTemplates().Select(t => (SparkleFolder, t.Name, t.Json))))
        {
            // Each package gets a writer of its own, so an asset used by two templates is stored
            // in both and no package relies on another for it.
            var writer = new AssetPackageWriter();
            string path = $"{folder}/{name}.prefab";
            // The template goes in first, as the main asset; its name is derived from the path,
            // whereas the other assets keep the names the JSON uses.
            writer.AddMain(PackageSet.AssetName(path), TemplateJson.TemplateKind, System.Text.Encoding.UTF8.GetBytes(json));
            // A controller the template names, and the clips that controller names.
            var clips = new HashSet<string>(StringComparer.Ordinal);
            // The set above keeps a shared clip from being added twice: the walker's two
            // controllers both name "walker_bob" and "walker_still". Controllers need no such
            // guard, because Animations lists each once.
            foreach (var (controller, _, controllerJson) in Animations().Where(a => a.Kind == AnimationController.Kind && Names(json, a.Name)))
            {
                writer.Add(controller, AnimationController.Kind, System.Text.Encoding.UTF8.GetBytes(controllerJson));
                // The search runs over the controller's JSON, not the template's, since clips are
                // named there. A clip that a template names directly would not be found by this
                // step.
                foreach (var (clip, _, clipJson) in Animations().Where(a => a.Kind == AnimationClip.Kind && Names(controllerJson, a.Name)))
                    if (clips.Add(clip)) writer.Add(clip, AnimationClip.Kind, System.Text.Encoding.UTF8.GetBytes(clipJson));
            }
            // The sparkle's clip is named by the template itself through LegacyAnimation, with no
            // controller between, so the search above cannot reach it.
            if (Names(json, "sparkle_pulse"))
                writer.Add("sparkle_pulse", AnimationClip.Kind, System.Text.Encoding.UTF8.GetBytes(SparklePulse));
            foreach (var (picture, canvas) in pictures)
            {
                // A match anywhere counts, so a node that happens to bear a picture's name is
                // enough to pack that picture. The result is then a larger package, not a wrong
                // one.
                if (!json.Contains($"\"{picture}\"", StringComparison.Ordinal)) continue;
                // The sprite is a small JSON that points to its texture by name: "house" refers to
                // "house_texture". The suffix must be the same in both calls, and it keeps the two
                // assets apart within the package.
                writer.Add(picture, Sprite.Kind, System.Text.Encoding.UTF8.GetBytes($"{{\"texture\":\"{picture}_texture\"}}"));
                writer.Add(picture + "_texture", Texture2D.Kind, PackageSet.Png(canvas));
            }
            // The plan is handed out after its writer has been filled, so the caller can store it
            // at once; the next template is not worked on until the caller asks for it.
            yield return new PackageSet.Plan(path, WithHead: true, writer);
        }
    }

    /// <summary>
    /// The quotes are part of the search, so "ship" is not found inside "ship_flag". Comparison is
    /// by exact characters, and a name that JSON would escape could not be found this way.
    /// </summary>
    private static bool Names(string json, string asset) => json.Contains($"\"{asset}\"", StringComparison.Ordinal);

    private static Canvas Trees(Rgba leaves, Rgba dark)
    {
        var c = new Canvas(200, 150);
        // The ground is the lower 100 rows of the picture, a diamond of 2 × 2 cells of 100 by 50
        // pixels; the 50 rows above leave room for the crowns.
        c.FillPolygon([new(0, 100), new(100, 50), new(200, 100), new(100, 150)], Rgba.Hex(0x3f6f2a));
        (float X, float Y, float R)[] trees = [(60, 70, 26), (140, 70, 26), (100, 48, 30), (100, 100, 28)];
        foreach (var (x, y, r) in trees)
        {
            c.FillRect((int)x - 4, (int)y, 8, 26, Rgba.Hex(0x5b3a20));
            // The lighter disc is smaller and shifted up and to the left, so the dark one shows as
            // shade at the lower right.
            c.FillCircle(x, y, r, dark);
            c.FillCircle(x - 4, y - 5, r - 6, leaves);
        }
        return c;
    }

    private static Canvas Sign()
    {
        var c = new Canvas(36, 44);
        c.FillRect(16, 18, 4, 26, Rgba.Hex(0x5b3a20));
        c.FillRoundRect(2, 2, 32, 20, 3, Rgba.Hex(0x8a5a34));
        c.FillRect(7, 9, 22, 3, Rgba.Hex(0xf3e6c4));
        return c;
    }

    private static Canvas Scaffold()
    {
        var c = new Canvas(200, 150);
        // The same 2 × 2 footprint as under the trees, so the scaffold covers the ground they
        // stood on when set at the same height.
        c.FillPolygon([new(0, 100), new(100, 50), new(200, 100), new(100, 150)], Rgba.Hex(0xb99a6a));
        var wood = Rgba.Hex(0x9c6b3c);
        foreach (float x in new[] { 40f, 100f, 160f })
            c.Line(new Vector2(x, 120), new Vector2(x, 20), 6, wood);
        c.Line(new Vector2(40, 60), new Vector2(160, 60), 5, wood);
        c.Line(new Vector2(40, 100), new Vector2(160, 30), 4, wood);
        return c;
    }

    private static Canvas Rocks()
    {
        var c = new Canvas(250, 150);
        // A footprint of 3 × 2 cells: a cell's edge spans 50 pixels across and 25 down, so the
        // upper left side is three edges long (150, 75) and the upper right side two (100, 50).
        c.FillPolygon([new(0, 75), new(150, 0), new(250, 50), new(100, 150)], Rgba.Hex(0x7a7364));
        (float X, float Y, float R)[] rocks = [(80, 70, 28), (140, 50, 24), (170, 80, 30), (110, 100, 22)];
        foreach (var (x, y, r) in rocks)
        {
            c.FillCircle(x, y, r, Rgba.Hex(0x5e5a52));
            c.FillCircle(x - 5, y - 6, r - 8, Rgba.Hex(0x9a958a));
        }
        return c;
    }

    private static Canvas Floor()
    {
        var c = new Canvas(200, 100);
        c.FillPolygon([new(0, 50), new(100, 0), new(200, 50), new(100, 100)], Rgba.Hex(0xa9a394));
        c.FillPolygon([new(20, 50), new(100, 10), new(180, 50), new(100, 90)], Rgba.Hex(0xc8c1b0));
        // The two lines join the middles of opposite sides, for instance (50, 25) between (0, 50)
        // and (100, 0), and so mark the four cells of the 2 × 2 floor.
        c.Line(new Vector2(50, 25), new Vector2(150, 75), 2, Rgba.Hex(0x8c8678));
        c.Line(new Vector2(150, 25), new Vector2(50, 75), 2, Rgba.Hex(0x8c8678));
        return c;
    }

    private static Canvas FencePiece()
    {
        var c = new Canvas(100, 50);
        var wood = Rgba.Hex(0x7a4f2a);
        // Both rails drop by a quarter pixel per pixel in height, y = 35 - x / 4 and y = 45 - x /
        // 4. The posts below subtract the same x / 4, so each crosses the rails at the same place
        // along its length.
        c.Line(new Vector2(0, 35), new Vector2(100, 10), 4, wood);
        c.Line(new Vector2(0, 45), new Vector2(100, 20), 4, wood);
        foreach (float x in new[] { 10f, 50f, 90f })
            c.Line(new Vector2(x, 48 - x / 4), new Vector2(x, 28 - x / 4), 5, Rgba.Hex(0x5b3a20));
        return c;
    }

    private static Canvas HouseEasy()
    {
        var c = new Canvas(100, 60);
        // The flat roof's lower corner is at row 50. With the picture's middle at row 30 and the
        // part raised by 0.2 units, that corner falls on the model's origin, as the full house's
        // walls do.
        c.FillPolygon([new(10, 30), new(50, 10), new(90, 30), new(50, 50)], Rgba.Hex(0xb5432f));
        return c;
    }

    /// <summary>The chimney smoke's frames "smoke00" to "smoke07": a puff that rises, grows and thins.</summary>
    public static IEnumerable<(string Name, Canvas Picture)> SmokeFrames()
    {
        for (int i = 0; i < 8; i++)
        {
            // The frame is 48 pixels high and Smoke hangs its centre at 1.0, so its lower edge is
            // at 0.76, just above the chimney's top.
            var c = new Canvas(32, 48);
            int r = 8 + i;
            // Runs from 230 in frame 0 to 62 in frame 7. More than ten frames would make the value
            // negative, and the cast to byte would wrap it to a nearly solid puff.
            byte alpha = (byte)(230 - 24 * i);
            c.FillCircle(16, 38 - 3 * i, r, new Rgba(225, 225, 225, alpha));
            // From the third frame on, a second, fainter puff of half the radius trails below the
            // first; r / 2 is a whole-number division.
            if (i > 1) c.FillCircle(10 + i, 42 - 2 * i, r / 2, new Rgba(210, 210, 210, (byte)(alpha / 2)));
            yield return ("smoke0" + i, c);
        }
    }

    /// <summary>The field's tilled soil: a 2 × 2 cell diamond with furrows.</summary>
    private static Canvas FieldPlot()
    {
        var c = new Canvas(200, 100);
        c.FillPolygon([new(0, 50), new(100, 0), new(200, 50), new(100, 100)], Rgba.Hex(0x6b4a2b));
        // Each furrow runs from the lower left side to the upper right side of the diamond: i = 1
        // goes from (20, 60) to (120, 10), both on the outline. The range 1 to 4 leaves out the
        // two sides themselves.
        for (int i = 1; i < 5; i++)
            c.Line(new Vector2(20 * i, 50 + 10 * i), new Vector2(100 + 20 * i, 10 * i), 3, Rgba.Hex(0x4e3420));
        return c;
    }

    /// <summary>The crop from seedlings to ripe ears, one picture each, rows of plants over the plot.</summary>
    public static IEnumerable<(string Name, Canvas Picture)> CropFrames()
    {
        (int Height, Rgba Stalk, Rgba Ear)[] stages =
            [(10, Rgba.Hex(0x7cc242), Rgba.Hex(0x8fd14f)), (24, Rgba.Hex(0x3f9b2f), Rgba.Hex(0x58b43a)), (34, Rgba.Hex(0xb08a2e), Rgba.Hex(0xf2c230))];
        // The stages are matched to CropStages by position, so both lists need the same order, and
        // a stage without a name there would throw.
        for (int s = 0; s < stages.Length; s++)
        {
            var (height, stalk, ear) = stages[s];
            // The ripe plants decide the canvas height: the highest root is at y = 74 - 32 = 42,
            // and 34 of stalk plus 6 of ear brings the top to row 2.
            var c = new Canvas(160, 100);
            for (int row = 1; row < 5; row++)
                for (int k = 0; k < 5; k++)
                {
                    // Four rows of five plants along the furrows.
                    float x = 16 + 16 * row + 16 * k, y = 74 - 8 * row + 8 * k;
                    c.Line(new Vector2(x, y), new Vector2(x, y - height), 3, stalk);
                    // The last stage gets long ears reaching from 6 pixels above the stalk's tip
                    // to 10 below it; the earlier ones get a round tuft whose radius grows with
                    // the stage.
                    if (s == 2) c.FillRoundRect((int)x - 5, (int)(y - height - 6), 10, 16, 5, ear);
                    else c.FillCircle(x, y - height, 6 + s, ear);
                }
            yield return (CropStages[s], c);
        }
    }

    private static Canvas Puff()
    {
        var c = new Canvas(30, 30);
        c.FillCircle(15, 15, 13, Rgba.Hex(0xdddddd));
        return c;
    }

    private static Canvas WalkerPicture(bool back)
    {
        var c = new Canvas(24, 40);
        var shirt = Rgba.Hex(0x3b6fc9);
        c.FillRect(7, 26, 4, 14, Rgba.Hex(0x3a3a52));
        c.FillRect(13, 26, 4, 14, Rgba.Hex(0x3a3a52));
        // Seen from behind, the shirt is darker, the head is all hair colour and the fringe below
        // is left out. Size and legs stay the same, so switching between face and back does not
        // make the walker jump.
        c.FillRoundRect(5, 12, 14, 16, 4, back ? shirt.Shade(0.8f) : shirt);
        c.FillCircle(12, 7, 6, back ? Rgba.Hex(0x4a3626) : Rgba.Hex(0xf0c9a0));
        if (!back) c.FillRect(6, 1, 12, 3, Rgba.Hex(0x4a3626));
        return c;
    }

    private static Canvas DeerPicture()
    {
        var c = new Canvas(40, 40);
        var fur = Rgba.Hex(0xa0652f);
        c.FillRoundRect(6, 14, 24, 12, 5, fur);
        foreach (int x in new[] { 8, 13, 23, 28 }) c.FillRect(x, 24, 3, 14, Rgba.Hex(0x6b4220));
        c.FillCircle(31, 11, 6, fur);
        c.Line(new Vector2(30, 6), new Vector2(27, 0), 2, Rgba.Hex(0x6b4220));
        c.Line(new Vector2(34, 6), new Vector2(37, 0), 2, Rgba.Hex(0x6b4220));
        return c;
    }

    private static Canvas Crate(Rgba wood)
    {
        var c = new Canvas(36, 26);
        // The body leaves the rows below 22 free for the lower part of the wheels; the lighter
        // strip on top is painted over it.
        c.FillRect(2, 4, 32, 18, wood);
        c.FillRect(2, 4, 32, 3, wood.Shade(1.2f));
        c.FillCircle(9, 23, 3, Rgba.Hex(0x3a3a3a));
        c.FillCircle(27, 23, 3, Rgba.Hex(0x3a3a3a));
        return c;
    }

    private static Canvas Ship(bool flag)
    {
        // The flag is a small picture of its own, not a ship with a flag. It can therefore be
        // placed as a separate node, on the ship as well as over a carriage.
        if (flag)
        {
            var f = new Canvas(16, 20);
            f.FillRect(1, 0, 2, 20, Rgba.Hex(0x5b3a20));
            f.FillPolygon([new(3, 1), new(15, 5), new(3, 9)], Rgba.Hex(0xd8342c));
            return f;
        }
        var c = new Canvas(90, 50);
        c.FillPolygon([new(0, 22), new(90, 22), new(76, 44), new(12, 44)], Rgba.Hex(0x7a4f2a));
        c.FillRect(10, 18, 70, 5, Rgba.Hex(0xc9a36b));
        c.FillRect(43, 0, 3, 20, Rgba.Hex(0x5b3a20));
        return c;
    }

    private static Canvas RainDrop()
    {
        var c = new Canvas(6, 30);
        c.FillRoundRect(1, 0, 4, 30, 2, new Rgba(200, 220, 255, 200));
        return c;
    }

    private static Canvas Ripple()
    {
        var c = new Canvas(40, 20);
        var ring = new Rgba(220, 235, 255, 190);
        Vector2[] p = [new(2, 10), new(20, 2), new(38, 10), new(20, 18)];
        // The remainder joins the last point back to the first, closing the ring with its fourth
        // side.
        for (int i = 0; i < 4; i++) c.Line(p[i], p[(i + 1) % 4], 2, ring);
        return c;
    }

    private static Canvas WalkerShadow()
    {
        var c = new Canvas(24, 12);
        // The shadow is mostly transparent black, an alpha of 70 out of 255, so the ground shows
        // through.
        c.FillPolygon([new(0, 6), new(12, 0), new(24, 6), new(12, 12)], new Rgba(0, 0, 0, 70));
        return c;
    }

    private static Canvas Cell()
    {
        var c = new Canvas(100, 50);
        // Plain white, so that a multiplied tint shows in its own colour. The diamond is inset by
        // 2 pixels at the sides and 1 at top and bottom, which leaves a thin gap between
        // neighbouring cells.
        c.FillPolygon([new(2, 25), new(50, 1), new(98, 25), new(50, 49)], Rgba.Hex(0xffffff));
        return c;
    }

    /// <summary>Lit from the left, with its chimney (where the puff rises) on the right: a turned house shows mirrored.</summary>
    private static Canvas House()
    {
        var c = new Canvas(100, 90);
        c.FillPolygon([new(10, 60), new(50, 80), new(50, 55), new(10, 35)], Rgba.Hex(0xe8dcc0));
        c.FillPolygon([new(50, 80), new(90, 60), new(90, 35), new(50, 55)], Rgba.Hex(0x9c927e));
        // The roof comes after the walls and reaches 5 pixels past them on either side, so it
        // hides their upper edges.
        c.FillPolygon([new(5, 38), new(50, 5), new(95, 38), new(50, 58)], Rgba.Hex(0xb5432f));
        // Painted last so that it stands in front of the roof. The offsets of the puff and the
        // smoke are fitted to this rectangle and have to move with it.
        c.FillRect(66, 6, 9, 18, Rgba.Hex(0x6b4a3a));
        return c;
    }
}
