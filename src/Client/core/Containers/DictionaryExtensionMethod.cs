namespace Zentrova_ExtensionMethod;

/// <summary>Map operations that return the map, so that calls chain.</summary>
public static class DictionaryExtensionMethod
{
    /// <summary>Adds the pair when the key is absent; an existing entry stays.</summary>
    public static Dictionary<TKey, TValue> TryAdd<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value)
        where TKey : notnull
    {
        dict.TryAdd(key, value);
        return dict;
    }

    public static Dictionary<TKey, TValue> AddOrPeplace<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value)
        where TKey : notnull
    {
        dict[key] = value;
        return dict;
    }

    /// <summary>The stored value, or defaultValue when the key is absent.</summary>
    public static TValue GetValue<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue defaultValue = default!)
        where TKey : notnull
        => dict.TryGetValue(key, out TValue? value) ? value : defaultValue;

    public static Dictionary<TKey, TValue> AddRange<TKey, TValue>(this Dictionary<TKey, TValue> dict,
        IEnumerable<KeyValuePair<TKey, TValue>> values, bool replaceExisted)
        where TKey : notnull
    {
        foreach (var pair in values)
        {
            if (replaceExisted)
                dict[pair.Key] = pair.Value;
            else
                dict.TryAdd(pair.Key, pair.Value);
        }
        return dict;
    }
}
