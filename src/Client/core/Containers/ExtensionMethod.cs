using System.Collections;
using Engine;

namespace Zentrova_ExtensionMethod;

public static class ExtensionMethod
{
    /// <summary>The child at path below r as a scene object or as one of its components; null when there is none.</summary>
    /// <exception cref="InvalidOperationException">T is neither the scene-object type nor a component type.</exception>
    public static T? Find<T>(this Transform r, string path) where T : class
    {
        Transform? child = r.Find(path);
        if (child is null)
            return null;
        Type type = typeof(T);
        if (typeof(SceneObject).IsAssignableFrom(type))
            return child.Owner as T;
        if (typeof(Component).IsAssignableFrom(type))
            return child.Owner.Get(type) as T;
        throw new InvalidOperationException(string.Format("{0} is not a Component or GameObject", type.Name));
    }

    /// <summary>The value under key as T, or null when absent; a value of another type is a cast failure.</summary>
    public static T? GetValue<T>(this Hashtable table, string key)
    {
        if (!table.ContainsKey(key))
            return default;
        return (T?)table[key];
    }

    public static bool TryGetValue<T>(this Hashtable table, string key, out T? value)
    {
        if (!table.ContainsKey(key))
        {
            value = default;
            return false;
        }
        value = (T?)table[key];
        return true;
    }
}
