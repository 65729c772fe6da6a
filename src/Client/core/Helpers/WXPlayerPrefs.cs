/*
 * Forwards each call to StoredSettings with key and value unchanged and keeps no state of its own,
 * so scripts using this class and code calling StoredSettings directly work on the same entries.
 */
using Engine;

/// <summary>Pass-through to the stored settings: no key prefix, no conversion.</summary>
[CustomLuaClass]
public static class WXPlayerPrefs
{
    public static void SetInt(string key, int value) => StoredSettings.SetInt(key, value);
    public static int GetInt(string key, int defaultValue) => StoredSettings.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => StoredSettings.SetString(key, value);
    public static string GetString(string key, string defaultValue) => StoredSettings.GetString(key, defaultValue);
    public static void SetFloat(string key, float value) => StoredSettings.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue) => StoredSettings.GetFloat(key, defaultValue);
    public static void DeleteAll() => StoredSettings.DeleteAll();
    public static void DeleteKey(string key) => StoredSettings.DeleteKey(key);
    public static bool HasKey(string key) => StoredSettings.HasKey(key);
    /// <summary>
    /// No setter or delete method here calls this; a caller that wants an explicit save must ask
    /// for it.
    /// </summary>
    public static void Save() => StoredSettings.Save();
}
