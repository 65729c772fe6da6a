/*
 * Builds object trees from template or scene JSON in two passes. ReadTemplate and ReadScene parse
 * the text, make one reader for it and let ReadObject walk the JSON recursively, creating objects,
 * placements and components while it only queues the component fields. ApplyFields then converts
 * and sets the queued values, because a field may refer to an object that comes later in the text.
 * The queue holds elements of the parsed JsonDocument, so ApplyFields must run before that
 * document is disposed. Every part left out or ignored with a message is also collected in one
 * list, which goes to the caller. TemplateFields supplies the map from field names to reflection
 * fields.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds object trees from template or scene JSON. Broken parts (unknown component types, missing paths, values of
/// the wrong kind) are logged with the source's name and left out; the rest of the tree is built.
/// Templates are built dormant; scene roots are built live but not yet placed, so nothing wakes before the scene
/// is activated.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Each generation of children uses two levels of depth, one for the array and one for the
    /// object, so MaxDepth also bounds the recursion of ReadObject. Deeper text raises a
    /// JsonException, which Parse turns into a logged error and null.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private readonly string _source;
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Chooses how objects are created and attached, the word that starts each message, and whether
    /// "/Root/Child" paths are allowed.
    /// </summary>
    private readonly bool _dormant;
    private readonly List<string> _problems = new();
    /// <summary>
    /// Filled by ReadComponent in text order and emptied by ApplyFields; when a field is given
    /// twice, the later value is set last and stays.
    /// </summary>
    private readonly List<PendingField> _pending = new();
    /// <summary>
    /// Finished roots in text order. A root is added only after its whole tree is read, so the list
    /// is complete only when ApplyFields runs.
    /// </summary>
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// The root from which relative paths start. ReadObject sets it for each new root, and
    /// ApplyFields sets it again for each queued field.
    /// </summary>
    private SceneObject? _currentRoot;

    /// <summary>
    /// Root is stored with the value because a scene's fields are applied after the last root is
    /// read, when _currentRoot no longer tells which tree the component belongs to. Where is the
    /// component's description for messages.
    /// </summary>
    private readonly record struct PendingField(Component Component, FieldInfo Field, JsonElement Value, SceneObject Root, string Where);

    private TemplateReader(string source, IAssetResolver? assets, bool dormant)
    {
        _source = source;
        _assets = assets;
        _dormant = dormant;
    }

    internal IReadOnlyList<string> Problems => _problems;

    /// <summary>A dormant template, or null (logged) when the text is no template at all.</summary>
    internal static ObjectTemplate? ReadTemplate(string json, IAssetResolver? assets, string source)
    {
        using var doc = Parse(json, source, "template");
        if (doc is null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error($"Template '{source}' is not a template: its JSON must be one object, not {doc.RootElement.ValueKind}.");
            return null;
        }
        var reader = new TemplateReader(source, assets, dormant: true);
        var root = reader.ReadTree(doc.RootElement);
        // Runs while doc is still open, and before the problems are copied, since applying fields
        // can add more of them.
        reader.ApplyFields();
        return new ObjectTemplate(root, reader._problems.ToArray());
    }

    /// <summary>The scene's root trees, built but not placed nor woken; null (logged) when the text is no scene.</summary>
    internal static List<SceneObject>? ReadScene(string json, IAssetResolver? assets, string source, out IReadOnlyList<string> problems)
    {
        // Set first so that the early returns with null also give the caller an empty list.
        problems = [];
        using var doc = Parse(json, source, "scene");
        if (doc is null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            EngineLog.Error($"Scene '{source}' is not a scene: its JSON must be an array of root objects, not {doc.RootElement.ValueKind}.");
            return null;
        }
        var reader = new TemplateReader(source, assets, dormant: false);
        // Counts skipped elements too, so the number in the message is the position in the array:
        // in [{...}, 5, {...}] the 5 is reported as root 1.
        int i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object) reader.ReadTree(e);
            else reader.Problem($"root {i} is {e.ValueKind}, not an object; left out");
            i++;
        }
        // Called once after all the roots rather than once per root, so a field in the first root
        // can refer to "/Second/Child".
        reader.ApplyFields();
        problems = reader._problems.ToArray();
        return reader._roots;
    }

    /// <summary>
    /// Only malformed JSON becomes null; a null text throws. The caller owns the returned document
    /// and must dispose it.
    /// </summary>
    private static JsonDocument? Parse(string json, string source, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException e)
        {
            EngineLog.Error($"The {what} '{source}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    private string What => _dormant ? "Template" : "Scene";

    /// <summary>
    /// The text is given without a closing period, which only the log line adds; the list keeps the
    /// bare text.
    /// </summary>
    private void Problem(string text)
    {
        _problems.Add(text);
        EngineLog.Error($"{What} '{_source}': {text}.");
    }

    /// <summary>
    /// Differs from Problem in the log level alone. The text joins the same list, so a template
    /// with nothing but warnings is still not IsComplete.
    /// </summary>
    private void Warn(string text)
    {
        _problems.Add(text);
        EngineLog.Warning($"{What} '{_source}': {text}.");
    }

    private SceneObject ReadTree(JsonElement e)
    {
        var root = ReadObject(e, null, "");
        _roots.Add(root);
        return root;
    }

    /// <summary>
    /// Creates one object, attaches it to its parent, then reads flags, placement, components and
    /// children in that order. The parentPath is "" both for a root and for a root's direct
    /// children; a null parent is what marks a root.
    /// </summary>
    private SceneObject ReadObject(JsonElement e, SceneObject? parent, string parentPath)
    {
        string name = "Object";
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind == JsonValueKind.String) name = n.GetString()!;
            else Problem($"an object's name under '{parentPath}' is {TemplateValues.Shown(n)}, not a text; named \"Object\"");
        }
        // Paths leave out the root's own name, as references do: root "Window" has "", its child
        // "Panel" has "Panel", and the button below that has "Panel/OKButton". The next line
        // replaces the value computed here for a root.
        string path = parent is null ? name : parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (parent is null) path = "";
        string where = parent is null ? $"the root '{name}'" : $"'{path}'";

        // "rectTransform" wins when both placements are present, and "transform" is then passed
        // over without a message. With neither, placement stays a default element of kind
        // Undefined, which the check further down accepts silently. The kind of transform is fixed
        // at creation, so this must be known before the object is made.
        bool rect = e.TryGetProperty("rectTransform", out var placement);
        if (!rect) e.TryGetProperty("transform", out placement);
        var transformType = rect ? typeof(RectTransform) : typeof(Transform);

        SceneObject o;
        if (_dormant)
        {
            o = SceneObject.CreateTemplate(name, transformType);
            if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        else
        {
            o = SceneObject.CreateBare(name, transformType);
            if (parent is not null) o.Transform.AttachRaw(parent.Transform);
        }
        // Must come before the components are read, because ReadComponent stores this root with
        // each queued field.
        if (parent is null) _currentRoot = o;

        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Handled outside this loop; listed so that they are not reported as unknown
                // properties.
                case "name": case "transform": case "rectTransform": case "components": case "children": break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) o.Tag = v.GetString()!;
                    else Problem($"the tag of {where} is {TemplateValues.Shown(v)}, not a text");
                    break;
                case "layer": ReadLayer(o, v, where); break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o.ActiveSelfRaw = v.GetBoolean();
                    else Problem($"the active flag of {where} is {TemplateValues.Shown(v)}, not true or false");
                    break;
                case "static":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) o.IsStatic = v.GetBoolean();
                    else Problem($"the static flag of {where} is {TemplateValues.Shown(v)}, not true or false");
                    break;
                default:
                    Problem($"{where} has an unknown property \"{p.Name}\"; ignored");
                    break;
            }
        }

        if (placement.ValueKind == JsonValueKind.Object) ReadPlacement(o.Transform, placement, where);
        else if (placement.ValueKind != JsonValueKind.Undefined) Problem($"the placement of {where} is {TemplateValues.Shown(placement)}, not an object");

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind == JsonValueKind.Array)
                foreach (var c in components.EnumerateArray()) ReadComponent(o, c, where);
            else Problem($"the components of {where} are {TemplateValues.Shown(components)}, not an array");
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in children.EnumerateArray())
                {
                    if (c.ValueKind == JsonValueKind.Object) ReadObject(c, o, path);
                    else Problem($"a child of {where} is {c.ValueKind}, not an object; left out");
                }
            }
            else Problem($"the children of {where} are {TemplateValues.Shown(children)}, not an array");
        }
        return o;
    }

    /// <summary>
    /// Accepts a layer name or a whole number from 0 to Layers.MaxLayer. A number such as 2.5 fails
    /// TryGetInt32 and is refused like one out of range. After any refusal the object keeps the
    /// layer it was created with.
    /// </summary>
    private void ReadLayer(SceneObject o, JsonElement v, string where)
    {
        int layer;
        if (v.ValueKind == JsonValueKind.String)
        {
            layer = Layers.NameToNumber(v.GetString()!);
            if (layer < 0) { Problem($"the layer \"{v.GetString()}\" of {where} is not in the layer table; left at {Layers.NumberToName(0)}"); return; }
        }
        else if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out layer) || layer < 0 || layer > Layers.MaxLayer)
        {
            Problem($"the layer of {where} is {TemplateValues.Shown(v)}, not a layer name or a number from 0 to {Layers.MaxLayer}");
            return;
        }
        o.SetLayerRaw(layer);
    }

    /// <summary>
    /// Goes over the properties twice. The first pass checks all of them, reports what is wrong and
    /// sets position, rotation and scale; the second sets only the layout values of a
    /// RectTransform.
    /// </summary>
    private void ReadPlacement(Transform t, JsonElement e, string where)
    {
        foreach (var p in e.EnumerateObject())
        {
            // The layout names count only for a RectTransform; "pivot" inside a plain "transform"
            // is reported as unknown.
            var type = p.Name switch
            {
                "position" or "rotation" or "scale" => typeof(Vector3),
                "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta" when t is RectTransform => typeof(Vector2),
                _ => null,
            };
            if (type is null) { Problem($"the placement of {where} has an unknown property \"{p.Name}\"; ignored"); continue; }
            if (!TemplateValues.TryRead(p.Value, type, NoReferences, out var value, out var error))
            {
                Problem($"the {p.Name} of {where}: {error}");
                continue;
            }
            // Layout values have been checked by now but match no case here; they are read again
            // and set in the second pass.
            switch (p.Name)
            {
                case "position": t.LocalPosition = (Vector3)value!; break;
                case "rotation": t.LocalEulerAngles = (Vector3)value!; break;
                case "scale": t.LocalScale = (Vector3)value!; break;
            }
        }
        if (t is not RectTransform r) return;
        // Layout after the plain placement, so the anchors decide x and y whatever the order in the text.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is "position" or "rotation" or "scale") continue;
            // The error is dropped because the first pass has already reported it.
            if (!TemplateValues.TryRead(p.Value, typeof(Vector2), NoReferences, out var value, out _)) continue;
            var v = (Vector2)value!;
            switch (p.Name)
            {
                case "anchorMin": r.AnchorMin = v; break;
                case "anchorMax": r.AnchorMax = v; break;
                case "pivot": r.Pivot = v; break;
                case "anchoredPosition": r.AnchoredPosition = v; break;
                case "sizeDelta": r.SizeDelta = v; break;
            }
        }
    }

    /// <summary>
    /// Takes the place of ReadReference for placements, which hold only vectors: it refuses
    /// whatever TryRead hands to it.
    /// </summary>
    private static bool NoReferences(JsonElement e, Type t, out object? value, out string? error)
    {
        value = null;
        error = "no reference belongs here";
        return false;
    }

    /// <summary>
    /// Adds the component and sets its enabled flag at once, but only queues its fields. A
    /// component without a known type or one that cannot be made is left out, and the object and
    /// its other components are still read.
    /// </summary>
    private void ReadComponent(SceneObject o, JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Problem($"a component of {where} has no type name; left out");
            return;
        }
        string name = typeName.GetString()!;
        var type = ComponentTypes.Find(name);
        if (type is null)
        {
            Problem($"{where} names the unknown component type \"{name}\"; the component is left out");
            return;
        }
        Component c;
        // An exception thrown inside a constructor called by reflection arrives wrapped in
        // TargetInvocationException, so the message prefers the inner exception. Exceptions of
        // other types are not caught and end the whole read.
        try { c = o.Add(type); }
        catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or MissingMethodException)
        {
            Problem($"the component \"{name}\" of {where} could not be made ({ex.InnerException?.Message ?? ex.Message}); left out");
            return;
        }
        string at = $"{name} of {where}";
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (c is not Behaviour b) Problem($"the {at} cannot be switched off; \"enabled\" ignored");
                    else if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) b.Enabled = p.Value.GetBoolean();
                    else Problem($"the enabled flag of the {at} is {TemplateValues.Shown(p.Value)}, not true or false");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) { Problem($"the fields of the {at} are not an object"); break; }
                    var fields = TemplateFields.Of(type);
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // Names are matched with exact case, so "title" does not find a field
                        // "Title". The value is not checked until ApplyFields.
                        if (fields.TryGetValue(f.Name, out var field)) _pending.Add(new PendingField(c, field, f.Value, _currentRoot!, at));
                        else Problem($"the {at} has no stored field \"{f.Name}\"; ignored");
                    }
                    break;
                default:
                    Problem($"the {at} has an unknown property \"{p.Name}\"; ignored");
                    break;
            }
        }
    }

    /// <summary>After the whole tree exists, so that paths to later siblings and children resolve.</summary>
    private void ApplyFields()
    {
        // A field whose value is refused keeps what the component gave it when it was made, and
        // the remaining fields are still applied.
        foreach (var p in _pending)
        {
            // ReadReference reaches FindPath without a root argument, so the component's own root
            // is put back here.
            _currentRoot = p.Root;
            if (!TemplateValues.TryRead(p.Value, p.Field.FieldType, ReadReference, out var value, out var error))
            {
                if (error is not null) Problem($"the field \"{p.Field.Name}\" of the {p.Where}: {error}; left as it was");
                continue;
            }
            // SetValue throws ArgumentException when the value does not fit the field's type; that
            // costs only this field.
            try { p.Field.SetValue(p.Component, value); }
            catch (ArgumentException ex) { Problem($"the field \"{p.Field.Name}\" of the {p.Where}: {ex.Message}"); }
        }
        _pending.Clear();
    }

    /// <summary>{"path": "A/B", "component": "Name"} inside the tree, or {"asset": "name"} through the resolver.</summary>
    private bool ReadReference(JsonElement e, Type type, out object? value, out string? error)
    {
        // True means the value is to be stored, and true with a null value empties the field.
        // False with an error leaves the field untouched.
        value = null;
        error = null;
        if (e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Object) { error = $"expected a reference object with \"path\" or \"asset\", got {TemplateValues.Shown(e)}"; return false; }
        // When a reference has both "asset" and "path", the asset is used and the path is not
        // looked at.
        if (e.TryGetProperty("asset", out var asset))
        {
            if (asset.ValueKind != JsonValueKind.String) { error = "an asset reference needs the asset's name as a text"; return false; }
            value = ResolveAsset(asset.GetString()!, type, out error);
            if (value is null && error is null)
            {
                // A missing asset counts as success with null, so the field is emptied instead of
                // keeping its initial value, unlike a path that leads nowhere.
                Warn($"the asset \"{asset.GetString()}\" ({type.Name}) was not found; the field is left empty");
                return true;
            }
            return error is null;
        }
        if (!e.TryGetProperty("path", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            error = "a reference needs a \"path\" (inside the tree) or an \"asset\" name";
            return false;
        }
        string path = pathElement.GetString()!;
        var target = FindPath(path);
        if (target is null) { error = $"the path \"{path}\" leads to no object"; return false; }

        // && binds before ||: a SceneObject field takes the object even if "component" is given,
        // while an EngineObject field takes it only when "component" is absent.
        if (type == typeof(SceneObject) || type == typeof(EngineObject) && !e.TryGetProperty("component", out _)) { value = target; return true; }
        Type wanted = type;
        if (e.TryGetProperty("component", out var componentName))
        {
            var named = componentName.ValueKind == JsonValueKind.String ? ComponentTypes.Find(componentName.GetString()!) : null;
            if (named is null) { error = $"the reference to \"{path}\" names the unknown component type {TemplateValues.Shown(componentName)}"; return false; }
            // The named type may be more derived than the field's type, but not unrelated to it;
            // the search below then uses the named type.
            if (!type.IsAssignableFrom(named)) { error = $"a {named.Name} does not fit a field of type {type.Name}"; return false; }
            wanted = named;
        }
        // Catches fields such as ObjectTemplate, which can be filled from an asset but not by a
        // path.
        if (!typeof(Component).IsAssignableFrom(wanted)) { error = $"a path leads to objects and components, not to a {type.Name}"; return false; }
        // Transforms are taken from the object directly. ComponentTypes refuses to register them,
        // so they are asked for by the field's type and not by "component". A RectTransform field
        // that points to an object with a plain Transform gets null here and is reported.
        value = typeof(Transform).IsAssignableFrom(wanted) ? (wanted.IsInstanceOfType(target.Transform) ? target.Transform : null) : target.Get(wanted);
        if (value is null) { error = $"the object \"{path}\" has no {wanted.Name}"; return false; }
        return true;
    }

    /// <summary>
    /// Null with no error means not found, or no resolver at all, and the caller only warns. Null
    /// with an error means the reference itself is wrong, and the field is left alone.
    /// </summary>
    private EngineObject? ResolveAsset(string name, Type type, out string? error)
    {
        error = null;
        if (_assets is null) return null;
        // A field holding an object to copy names the template it comes from.
        if (type == typeof(SceneObject)) return (_assets.Resolve(name, typeof(ObjectTemplate)) as ObjectTemplate)?.Root;
        if (typeof(Component).IsAssignableFrom(type)) { error = "components are referred to by path, not as assets"; return null; }
        // The resolver's result is checked against the field's type here, so a mismatch is
        // reported with both type names before SetValue is reached.
        var found = _assets.Resolve(name, type);
        if (found is not null && !type.IsInstanceOfType(found)) { error = $"the asset \"{name}\" is a {found.GetType().Name}, not a {type.Name}"; return null; }
        return found;
    }

    /// <summary>"" is the root itself; in a scene, "/Root/Child" starts at another root of the scene.</summary>
    private SceneObject? FindPath(string path)
    {
        if (path.StartsWith('/'))
        {
            // A template has a single root, so a path to another root finds nothing and is
            // reported by ReadReference.
            if (_dormant) return null;
            var rest = path.AsSpan(1);
            // For "/Root/Child", rest is "Root/Child" and slash is 4, which gives the root name
            // "Root" and leaves "Child" for Transform.Find. For "/Root" there is no slash, and the
            // root itself is the target.
            int slash = rest.IndexOf('/');
            var rootName = slash < 0 ? rest : rest[..slash];
            foreach (var r in _roots)
            {
                // Names are compared with exact case. The first root with the name decides: if the
                // rest of the path is missing there, a later root of the same name is not tried.
                if (!rootName.SequenceEqual(r.Name)) continue;
                if (slash < 0) return r;
                return r.Transform.Find(rest[(slash + 1)..].ToString())?.Owner;
            }
            return null;
        }
        if (path.Length == 0) return _currentRoot;
        return _currentRoot!.Transform.Find(path)?.Owner;
    }
}

/// <summary>The stored fields of a component type by name; a derived type's field hides a base field of the same name.</summary>
internal static class TemplateFields
{
    /// <summary>
    /// Shared by all readers and kept for the life of the process, so every access goes through the
    /// lock. The maps are handed out without a copy and must not be changed by callers.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> Cache = new();

    internal static Dictionary<string, FieldInfo> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var map)) return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // TryAdd keeps the first field of each name, so a derived field hides a base field
            // only as long as FieldsOf lists the derived type's fields first.
            foreach (var f in ObjectCopier.FieldsOf(type)) map.TryAdd(f.Name, f);
            return Cache[type] = map;
        }
    }
}
