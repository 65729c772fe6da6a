using System.Collections;

namespace Zentrova_ExtensionMethod;

public static class ExtensionMethod
{
    /// <summary>The child at path below r as a scene object or as one of its components; null when there is none.</summary>
    /// <exception cref="InvalidOperationException">T is neither the scene-object type nor a component type.</exception>
    public static T? Find<T>(this ISceneNode r, string path) where T : class
    {
        ISceneNode? child = r.FindChild(path);
        if (child is null)
            return null;
        Type type = typeof(T);
        if (child.SceneObjectType.IsAssignableFrom(type))
            return child.SceneObject as T;
        if (child.ComponentType.IsAssignableFrom(type))
            return child.GetComponent(type) as T;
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
