using System.Reflection;

namespace Engine;

/// <summary>Registers a component type for templates and scenes under a name (its type name when none is given).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentAttribute : Attribute
{
    public TemplateComponentAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}

/// <summary>
/// The names under which templates and scenes store component types. The engine's own public component types are
/// registered by their type names; other assemblies register theirs once with <see cref="RegisterAssembly"/>.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> NameByType = new();
    private static readonly object Gate = new();

    static ComponentTypes() => RegisterEngineTypes();

    /// <summary>
    /// Adds a name for a component type. A type may have several names (the first is the one written);
    /// a name already given to another type is refused.
    /// </summary>
    public static void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a component type that can be added to an object.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is a transform; templates store transforms as the object's placement, not as a component.", nameof(type));
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing))
            {
                if (existing == type) return;
                throw new InvalidOperationException($"The component name \"{name}\" is already taken by {existing.FullName}; {type.FullName} needs another.");
            }
            ByName[name] = type;
            NameByType.TryAdd(type, name);
        }
    }

    /// <summary>The type registered under the name; null when none is.</summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null;
    }

    /// <summary>The name a template writes for the type; null when the type was never registered.</summary>
    public static string? NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate) return NameByType.TryGetValue(type, out var n) ? n : null;
    }

    /// <summary>Registers every type of the assembly marked <see cref="TemplateComponentAttribute"/>; returns how many.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        int count = 0;
        foreach (var type in LoadableTypes(assembly))
        {
            var mark = type.GetCustomAttribute<TemplateComponentAttribute>(inherit: false);
            if (mark is null) continue;
            Register(type, string.IsNullOrWhiteSpace(mark.Name) ? type.Name : mark.Name);
            count++;
        }
        return count;
    }

    private static void RegisterEngineTypes()
    {
        foreach (var type in LoadableTypes(typeof(Component).Assembly))
        {
            if (!type.IsVisible || type.IsAbstract || type.ContainsGenericParameters) continue;
            if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)) continue;
            var mark = type.GetCustomAttribute<TemplateComponentAttribute>(inherit: false);
            Register(type, string.IsNullOrWhiteSpace(mark?.Name) ? type.Name : mark.Name!);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
