using System.Collections;
using System.Globalization;
using Engine;
using sluaAux;

// Short number texts, colours from hexadecimal, and key-value tables built from argument lists.
public static partial class UtilTools
{
    /// <summary>The unit letters of the short big numbers; the tenth is z, not j.</summary>
    private const string BigUnits = "abcdefghizklmnopqrstuvwxyz";

    /// <summary>
    /// A run of digits in short form: the leading group of 1 to 3 digits, one decimal and a unit letter per three
    /// more digits ("1234" is "1.2a", "1050000" is "1.0b"). Fewer than 4 characters, more than 81 (the letters run
    /// out) or anything but digits come back unchanged.
    /// </summary>
    public static string GetShortBigNumer(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length < 4 || s.Length > 3 + 3 * BigUnits.Length || !IsAllDigits(s)) return s;
        int lead = s.Length % 3;
        if (lead == 0) lead = 3;
        char unit = BigUnits[(s.Length - lead) / 3 - 1];
        return string.Concat(s.AsSpan(0, lead), ".", s.AsSpan(lead, 1), new ReadOnlySpan<char>(in unit));
    }

    private static bool IsAllDigits(string s)
    {
        foreach (char c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>Every backslash followed by the letter n becomes a line break.</summary>
    [DoNotToLua]
    public static string Wrap(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>Six hexadecimal digits RRGGBB as an opaque colour; the empty text is black, digits above six are ignored.</summary>
    /// <exception cref="FormatException">The text is not hexadecimal digits.</exception>
    /// <exception cref="OverflowException">It has more than eight digits.</exception>
    public static Color ColorHx16toRGB(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (s.Length == 0) return new Color(0, 0, 0, 1);
        uint n = uint.Parse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return new Color(((n >> 16) & 255) / 255f, ((n >> 8) & 255) / 255f, (n & 255) / 255f, 1);
    }

    /// <summary>
    /// A table of the pairs (args[0], args[1]), (args[2], args[3]) and so on; an odd count is logged and gives null.
    /// </summary>
    /// <exception cref="ArgumentException">A key comes twice.</exception>
    public static Hashtable? Hash(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length % 2 != 0)
        {
            EngineLog.Error("UtilTools Error: Hash requires an even number of arguments!");
            return null;
        }
        var table = new Hashtable(args.Length / 2);
        for (int i = 0; i < args.Length; i += 2) table.Add(args[i]!, args[i + 1]);
        return table;
    }

    /// <summary>The value under the key; null when the table has none.</summary>
    public static object? GetHashValue(Hashtable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        return table[key];
    }

    /// <summary>Calls the value under the key when it is a callback without parameters; anything else does nothing.</summary>
    public static void TriggerHashValue(Hashtable table, object key)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (key is null) return;
        switch (table[key])
        {
            case LuaFunction fn: fn.Call(); break;
            case Action action: action(); break;
        }
    }
}
