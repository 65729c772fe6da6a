using sluaAux;

// The tables Hash makes reach the scripts as script tables of their pairs; these read them there.
public static partial class UtilTools
{
    /// <summary>The value under the key; null when the table has none.</summary>
    public static object? GetHashValue(LuaTable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        return ValueOf(table, key);
    }

    /// <summary>Calls the value under the key when it is a callback without parameters; anything else does nothing.</summary>
    public static void TriggerHashValue(LuaTable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (key is null) return;
        if (ValueOf(table, key) is LuaFunction fn) fn.Call();
    }

    private static object? ValueOf(LuaTable table, object? key)
    {
        switch (key)
        {
            case null: return null;
            case string s: return table[s];
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: return table[(int)d];
            case long n when n is >= int.MinValue and <= int.MaxValue: return table[(int)n];
            case int i: return table[i];
        }
        foreach (var pair in table.Pairs())
            if (Equals(pair.Key, key)) return pair.Value;
        return null;
    }
}
