/*
 * Carries the arguments of one event from sender to handlers as boxed values in a dictionary.
 * EventSystem adds the id under "EVENT_ID" before delivery, and handlers read values back through
 * the GetArg overloads, which log a missing key or wrong type and return a fallback instead of
 * throwing.
 */
using Utils;

namespace EventManager;

/// <summary>An event payload: named boxed values, looked up by the exact kind that was stored.</summary>
public class EventMultiArgs : EventArgs
{
    private readonly Dictionary<string, object?> dicArgsValue = new();

    public void AddArg(string key, object? value) => dicArgsValue[key] = value;

    public bool ContainsKey(string sKey) => dicArgsValue.ContainsKey(sKey);

    public Dictionary<string, object?> GetDictionary() => dicArgsValue;

    /// <summary>
    /// Unboxing needs the stored type itself: a boxed int 5 read as short is logged and yields 0. A
    /// stored null also counts as a type error.
    /// </summary>
    public T? GetArg<T>(string key)
    {
        if (!dicArgsValue.TryGetValue(key, out object? value))
        {
            LogSys.LogError("GetArg Error!! the event arg '" + key + "' not exist");
            return default;
        }
        if (value is T typed) return typed;
        // Stops endless recursion, since the error text below reads "EVENT_ID" through this same
        // method.
        if (key == "EVENT_ID") return default;
        uint id = GetArg<uint>("EVENT_ID");
        LogSys.LogError("GetArg Error!! the event " + id + "arg type error: '" + key + "' type is "
            + TypeName(value) + ", not " + typeof(T).Name);
        return default;
    }

    public T GetArg<T>(string key, T defaultValue)
    {
        if (!dicArgsValue.TryGetValue(key, out object? value))
        {
            LogSys.LogError("GetArg Error!! the event arg '" + key + "' not exist");
            return defaultValue;
        }
        if (value is T typed) return typed;
        LogSys.LogError("GetArg Error!! the event arg '" + key + "' type is " + TypeName(value)
            + " not " + TypeName(defaultValue));
        return defaultValue;
    }

    private static string TypeName(object? value) => value?.GetType().Name ?? "";
}
