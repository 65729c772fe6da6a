/*
 * Duplicates a scene object with its components and children in two passes. CopyTree first builds
 * the new objects and records each source and its copy in a map; Copy then fills the component
 * fields, using that map to redirect references. The order matters, because a field may point to
 * an object that is created later in the walk. Parent, placement and active state are settled on
 * the finished tree.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>Keeps a non-public component field in templates and copies.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TemplateFieldAttribute : Attribute { }

/// <summary>
/// Copies a tree of scene objects. Component fields (public, or marked <see cref="TemplateFieldAttribute"/>)
/// that refer into the copied tree are pointed at the copies; references outside stay; lists and arrays are new.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject Copy(SceneObject source, Transform? parent, bool keepWorld, Vector3? position, Quaternion? rotation)
    {
        // The arguments are checked before anything is created, so a refused copy leaves no
        // objects behind.
        if (!source.IsAlive) throw new ObjectGoneException(source);
        if (parent is not null && !parent.IsAlive) throw new ObjectGoneException(parent);
        if (parent is not null && parent.Owner.IsTemplate)
            throw new InvalidOperationException($"A copy cannot be put under the template object '{parent.Name}'.");

        // Keys are compared by identity, so two distinct objects can never share an entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(source, null, map);

        // Fields after the whole tree exists, so references to later siblings and children resolve.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc && fc is not Transform) CopyFields(fc, tc, map);

        if (parent is not null)
        {
            copyRoot.Transform.AttachRaw(parent);
            if (keepWorld)
            {
                // The copy keeps the source's world placement under its new parent.
                copyRoot.Transform.Position = source.Transform.Position;
                copyRoot.Transform.Rotation = source.Transform.Rotation;
            }
        }
        // An explicit position or rotation comes after the keepWorld step and so overrides it.
        if (position is { } p) copyRoot.Transform.Position = p;
        if (rotation is { } r) copyRoot.Transform.Rotation = r;

        // Left to the end, so that whatever activation sets off finds fields, parent and placement
        // complete.
        copyRoot.RefreshActiveState();
        return copyRoot;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var sourceComponents = source.ComponentList;
        var copy = SceneObject.CreateBare(source.Name, source.Transform.GetType());
        map[source] = copy;
        // CreateBare has already made a transform of the source's type, so it is paired here and
        // skipped in the component loop and in the field pass.
        map[source.Transform] = copy.Transform;
        copy.Transform.CopyFrom(source.Transform);
        copy.ActiveSelfRaw = source.ActiveSelfRaw;
        copy.SetLayerRaw(source.Layer);
        copy.Tag = source.Tag;
        copy.IsStatic = source.IsStatic;
        copy.Transform.AttachRaw(parent);

        for (int i = 0; i < sourceComponents.Count; i++)
        {
            var c = sourceComponents[i];
            if (c is Transform || !c.IsAlive) continue;
            // The constructor runs before Attach, so the component has no owner yet; what it puts
            // in copied fields is overwritten in the second pass.
            var cc = Component.Create(c.GetType());
            cc.Attach(copy);
            copy.ComponentList.Add(cc);
            map[c] = cc;
            // The field pass stops short of Behaviour's own fields, so state held there has to be
            // carried over by this call.
            if (c is Behaviour sb && cc is Behaviour cb) cb.CopyStateFrom(sb);
        }

        var children = source.Transform.ChildList;
        // Destroyed children are left out and get no map entry, so a field that refers to one
        // keeps the old reference.
        for (int i = 0; i < children.Count; i++)
            if (children[i].IsAlive) CopyTree(children[i].Owner, copy.Transform, map);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            object? value = f.GetValue(from);
            f.SetValue(to, CopyValue(value, f.FieldType, map));
        }
    }

    /// <summary>
    /// Works recursively, so lists within lists are rebuilt as well. A list holding a child of the
    /// tree and an outside object becomes a new list with the child's copy and the same outside
    /// object. Two fields that shared one list end up with a list each.
    /// </summary>
    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                var elementType = value.GetType().GetGenericArguments()[0];
                foreach (var item in list) copy.Add(CopyValue(item, elementType, map));
                return copy;
            }
            default:
                // Engine references inside such a struct or object are not redirected.
                return value;   // value types are copied by assignment; other objects are shared
        }
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself only; a class derived from it is shared like other objects.
    /// </summary>
    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>
    /// Gives the fields to copy, the type's own first and then those of its bases. Callers receive
    /// the cached array itself and must not change it.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached)) return cached;
        var fields = new List<FieldInfo>();
        // Each level is read separately because private fields of a base class are not returned
        // through a derived type.
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the copy's own constructor gave them.
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute), false)) fields.Add(f);
            }
        }
        return FieldCache[type] = fields.ToArray();
    }
}
