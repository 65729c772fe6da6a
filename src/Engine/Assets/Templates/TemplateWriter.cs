/*
 * Turns living scene objects into indented JSON text, a single object for a template or an array
 * of roots for a scene. Write checks the roots, then WriteObject goes down each tree, writing
 * placement, components and children in that order. Component fields go through
 * TemplateValues.Write, which calls back into WriteReference for engine objects. References become
 * paths relative to _currentRoot, so that field must be set before each root is written. What
 * cannot be expressed is logged and left out or written as null, and the rest of the text is still
 * produced.
 */
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>Writes object trees in the form <see cref="TemplateReader"/> reads; values at their defaults are left out.</summary>
internal sealed class TemplateWriter
{
    // Game texts (CJK among them) stay readable in the file; only characters that are unsafe anywhere are escaped.
    private static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>
    /// Order matters: when roots share a name, scene paths resolve to the first one.
    /// </summary>
    private readonly IReadOnlyList<SceneObject> _roots;
    private readonly bool _scene;
    private SceneObject _currentRoot = null!;

    private TemplateWriter(IReadOnlyList<SceneObject> roots, bool scene)
    {
        _roots = roots;
        _scene = scene;
    }

    internal static string WriteTemplate(SceneObject root) => Write([root], scene: false);

    internal static string WriteScene(IReadOnlyList<SceneObject> roots) => Write(roots, scene: true);

    private static string Write(IReadOnlyList<SceneObject> roots, bool scene)
    {
        // Every root is checked before any output, so a null or dead one throws without half a
        // tree being written.
        foreach (var r in roots)
        {
            ArgumentNullException.ThrowIfNull(r);
            if (!r.IsAlive) throw new ObjectGoneException(r);
        }
        var writer = new TemplateWriter(roots, scene);
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block has to end before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            if (scene) w.WriteStartArray();
            foreach (var r in roots)
            {
                writer._currentRoot = r;
                writer.WriteObject(w, r);
            }
            if (scene) w.WriteEndArray();
        }
        // GetBuffer returns the whole internal array, usually longer than the content, so the
        // length limits what is decoded.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        if (o.Tag != SceneObject.DefaultTag) w.WriteString("tag", o.Tag);
        if (o.Layer != 0)
        {
            string layerName = Layers.NumberToName(o.Layer);
            // The name is used only if it leads back to the same number. A layer with no name, or
            // whose name maps to another layer, is stored by number.
            if (layerName.Length > 0 && Layers.NameToNumber(layerName) == o.Layer) w.WriteString("layer", layerName);
            else w.WriteNumber("layer", o.Layer);
        }
        if (!o.IsSwitchedOn) w.WriteBoolean("active", false);
        if (o.IsStatic) w.WriteBoolean("static", true);
        WritePlacement(w, o.Transform);

        bool any = false;
        foreach (var c in o.Components)
        {
            // The transform is also a component, but WritePlacement has already stored it.
            if (c is Transform || !c.IsAlive) continue;
            string? typeName = ComponentTypes.NameOf(c.GetType());
            if (typeName is null)
            {
                EngineLog.Error($"The component {c.GetType().FullName} of '{PathOf(o)}' is not a registered component type; left out of the written template.");
                continue;
            }
            // Opened at the first component that is really written, so an object with none has no
            // "components" entry.
            if (!any) { w.WriteStartArray("components"); any = true; }
            WriteComponent(w, c, typeName);
        }
        if (any) w.WriteEndArray();

        int count = o.Transform.ChildCount;
        if (count > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < count; i++)
            {
                var child = o.Transform.GetChild(i);
                // Each child is written in the same form as a root, with its own subtree. Dead
                // children are skipped, so the array can end up empty.
                if (child.IsAlive) WriteObject(w, child.Owner);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WritePlacement(Utf8JsonWriter w, Transform t)
    {
        var r = t as RectTransform;
        // A plain transform at its defaults writes nothing. A RectTransform is always written,
        // because its key is the only record of which kind the object has.
        if (r is null && t.LocalPosition == Vector3.Zero && t.LocalRotation == Quaternion.Identity && t.LocalScale == Vector3.One) return;
        w.WriteStartObject(r is null ? "transform" : "rectTransform");
        if (t.LocalPosition != Vector3.Zero) Vector(w, "position", t.LocalPosition);
        if (t.LocalRotation != Quaternion.Identity)
        {
            // Degrees to four places: quaternion-to-angle noise would otherwise change the text on every save.
            var e = t.LocalEulerAngles;
            // For example, 89.99999 becomes 90, and -0.00001 rounds to -0, which adding 0 turns
            // into 0.
            Vector(w, "rotation", new Vector3(MathF.Round(e.X, 4) + 0f, MathF.Round(e.Y, 4) + 0f, MathF.Round(e.Z, 4) + 0f));   // no "-0"
        }
        if (t.LocalScale != Vector3.One) Vector(w, "scale", t.LocalScale);
        if (r is not null)
        {
            // These five have no default check, so they appear for each RectTransform.
            Vector(w, "anchorMin", r.AnchorMin);
            Vector(w, "anchorMax", r.AnchorMax);
            Vector(w, "pivot", r.Pivot);
            Vector(w, "anchoredPosition", r.AnchoredPosition);
            Vector(w, "sizeDelta", r.SizeDelta);
        }
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WritePropertyName(name);
        TemplateValues.Numbers(w, v.X, v.Y, v.Z);
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WritePropertyName(name);
        TemplateValues.Numbers(w, v.X, v.Y);
    }

    private void WriteComponent(Utf8JsonWriter w, Component c, string typeName)
    {
        w.WriteStartObject();
        w.WriteString("type", typeName);
        if (c is Behaviour { Enabled: false }) w.WriteBoolean("enabled", false);
        bool any = false;
        foreach (var (name, field) in TemplateFields.Of(c.GetType()))
        {
            // Tested before the property name is written, because a name without a value would
            // break the JSON. Supported fields are written whatever they hold.
            if (!TemplateValues.IsSupported(field.FieldType)) continue;   // events and other run-time state are not data
            if (!any) { w.WriteStartObject("fields"); any = true; }
            w.WritePropertyName(name);
            TemplateValues.Write(w, field.GetValue(c), field.FieldType, WriteReference);
        }
        if (any) w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Every path writes one value: null, an object with "asset", or an object with "path" and
    /// perhaps "component".
    /// </summary>
    private void WriteReference(Utf8JsonWriter w, EngineObject? value)
    {
        if (value is null || !value.IsAlive) { w.WriteNullValue(); return; }
        // A component is located through its owner. Anything that is neither a scene object nor a
        // component counts as an asset and is stored by name.
        SceneObject? target = value switch { SceneObject so => so, Component c => c.Owner, _ => null };
        if (target is null)
        {
            w.WriteStartObject();
            w.WriteString("asset", value.Name);
            w.WriteEndObject();
            return;
        }
        string? path = PathInside(target);
        if (path is null)
        {
            // Tried only after the path lookup, so a template that refers to itself gets a path
            // and not an asset name. It covers just the top object of a template; a reference to a
            // child or component of another one ends in the warning below.
            if (value is SceneObject { IsTemplate: true } t && t.Transform.Parent is null)
            {
                // Another template, which the reader finds again as an asset by its name.
                w.WriteStartObject();
                w.WriteString("asset", t.Name);
                w.WriteEndObject();
                return;
            }
            EngineLog.Warning($"A field in '{_currentRoot.Name}' refers to '{target.Name}', which is outside the written tree; written as empty.");
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteString("path", path);
        // The path names only the object, so the type tells which component is meant. It is
        // omitted for transforms and unregistered types.
        if (value is Component comp && comp is not Transform && ComponentTypes.NameOf(comp.GetType()) is { } n) w.WriteString("component", n);
        w.WriteEndObject();
    }

    /// <summary>The path the reader resolves back to the same object, or null when it lies outside the written roots.</summary>
    private string? PathInside(SceneObject target)
    {
        // Own paths are relative and leave out the root's name; paths to other scene roots start
        // with a slash. With root "Car", a wheel is "Body/Wheel" from inside and "/Car/Body/Wheel"
        // from another root; the root itself is "" or "/Car".
        string? path = PathBelow(_currentRoot, target);
        bool own = path is not null;
        if (!own && _scene)
        {
            foreach (var other in _roots)
            {
                if (other == _currentRoot || PathBelow(other, target) is not { } below) continue;
                path = "/" + other.Name + (below.Length > 0 ? "/" + below : "");
                break;
            }
        }
        if (path is null) return null;
        // Resolves the new path again to see whether it reaches the target. A mismatch is only
        // logged, and the path is still returned.
        var back = path.Length == 0 ? _currentRoot.Transform : own ? _currentRoot.Transform.Find(path) : FindScenePath(path);
        if (back?.Owner != target)
            EngineLog.Warning($"The path \"{path}\" in '{_currentRoot.Name}' is ambiguous (siblings share a name or a slash is in a name); it will lead to the first match.");
        return path;
    }

    /// <summary>The path from the written root down to the target; null when the target is not below it.</summary>
    private static string? PathBelow(SceneObject root, SceneObject target)
    {
        var steps = new List<string>();
        var t = target.Transform;
        // Climbs from the target until it meets the root or runs out of parents, which means the
        // target lies elsewhere. A target equal to the root adds no steps and gives "".
        for (; t is not null && t != root.Transform; t = t.Parent) steps.Add(t.Name);
        if (t is null) return null;
        steps.Reverse();
        return string.Join('/', steps);
    }

    private Transform? FindScenePath(string path)
    {
        // Splits "/Car/Body/Wheel" into the root name "Car" and "Body/Wheel", which is then
        // searched below that root. Without a second slash the root itself is the result.
        var rest = path[1..];
        int slash = rest.IndexOf('/');
        var rootName = slash < 0 ? rest : rest[..slash];
        var root = _roots.FirstOrDefault(r => r.Name == rootName);
        if (root is null) return null;
        return slash < 0 ? root.Transform : root.Transform.Find(rest[(slash + 1)..]);
    }

    private static string PathOf(SceneObject o)
    {
        var steps = new List<string>();
        // Climbs to the topmost parent, so the log shows the full place in the scene, including
        // parents above the written root.
        for (var t = o.Transform; t is not null; t = t.Parent) steps.Add(t.Name);
        steps.Reverse();
        return string.Join('/', steps);
    }
}
