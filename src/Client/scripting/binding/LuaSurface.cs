/*
 * Renders the metadata that LuaTypeMeta builds by reflection as a listing that can be compared as
 * text. Each type gets a header line, then Describe collects its member lines in a separate list,
 * which is sorted and appended. Parameters and Result write the signatures, and both spell types
 * through TypeName. Ordinal sorting and invariant number formatting keep the output independent of
 * the machine's culture.
 */
using System.Reflection;
using System.Text;

namespace sluaAux;

/// <summary>
/// What the scripts see, as text: one line per exported class and one per member it shows, in the words of the
/// binding itself (the same reflection that builds the class tables and metatables), sorted.
/// </summary>
internal static class LuaSurface
{
    /// <summary>The lines for every type the binding registers.</summary>
    public static List<string> Lines() => Lines(LuaExports.All());

    public static List<string> Lines(IEnumerable<Type> types)
    {
        var lines = new List<string>();
        foreach (var meta in types.Select(LuaTypeMeta.Of).OrderBy(m => m.LuaName, StringComparer.Ordinal))
        {
            lines.Add(meta.IsSingleInstance ? meta.LuaName + " (Ex)" : meta.LuaName);
            // Sorted apart from the main list, so that member lines stay under their own class
            // header.
            var members = new List<string>();
            Describe(meta, members);
            members.Sort(StringComparer.Ordinal);
            lines.AddRange(members);
        }
        return lines;
    }

    private static void Describe(LuaTypeMeta meta, List<string> lines)
    {
        string name = meta.LuaName;
        if (meta.Constructor is { } ctor)
        {
            foreach (var o in ctor.Overloads) lines.Add($"{name}  new{Parameters(o)}");
            // A constructor group with no overloads exists only for a value type, which scripts
            // can still create as its default value.
            if (ctor.Overloads.Length == 0) lines.Add($"{name}  new()");
        }
        foreach (var group in meta.StaticMethods.Values)
        {
            // Ex instance operations sit on the class table and take the class as their first argument.
            string kind = group.Mode == LuaCallMode.SingleInstance ? "single" : "static";
            foreach (var o in group.Overloads) lines.Add($"{name}  {kind} {group.Name}{Parameters(o)}{Result(o)}");
        }
        // On a single-instance class these groups hold the same methods as the "single" ones
        // above, so one method can give two lines.
        foreach (var group in meta.InstanceMethods.Values)
            foreach (var o in group.Overloads) lines.Add($"{name}  method {group.Name}{Parameters(o)}{Result(o)}");
        foreach (var raw in meta.RawFunctions.Keys) lines.Add($"{name}  raw {raw}");
        foreach (var m in meta.StaticMembers.Values) lines.Add($"{name}  static value {m.Name}: {TypeName(m.ValueType)}{Access(m)}");
        foreach (var m in meta.InstanceMembers.Values) lines.Add($"{name}  value {m.Name}: {TypeName(m.ValueType)}{Access(m)}");
        if (meta.EnumValues is not null)
            foreach (var (key, value) in meta.EnumValues) lines.Add($"{name}  enum {key} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    private static string Access(LuaMember m) => (m.CanRead, m.CanWrite) switch
    {
        (true, true) => " (read, write)",
        (true, false) => " (read)",
        _ => " (write)",
    };

    private static string Parameters(LuaOverload o)
    {
        var text = new StringBuilder("(");
        foreach (var p in o.Parameters)
        {
            // The builder starts with "(", so a length above 1 means a parameter has already been
            // written.
            if (text.Length > 1) text.Append(", ");
            // Out is tested before ref because an out parameter is also by reference. For example,
            // (int a, out string b, float c = 0.5f) gives "(Int32 a, out String b, Single c =
            // 0.5)".
            if (LuaOverload.IsOutOnly(p)) text.Append("out ");
            else if (p.ParameterType.IsByRef) text.Append("ref ");
            else if (LuaOverload.IsParams(p)) text.Append("params ");
            text.Append(TypeName(p.ParameterType)).Append(' ').Append(p.Name);
            if (p.HasDefaultValue) text.Append(" = ").Append(p.DefaultValue switch { null => "null", string s => '"' + s + '"', bool b => b ? "true" : "false", var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) });
        }
        return text.Append(')').ToString();
    }

    /// <summary>
    /// Constructors and void methods get no arrow, as a constructor is not a MethodInfo.
    /// </summary>
    private static string Result(LuaOverload o) =>
        o.Method is MethodInfo mi && mi.ReturnType != typeof(void) ? " -> " + TypeName(mi.ReturnType) : "";

    private static string TypeName(Type t)
    {
        // Drops the by-reference wrapper, since Parameters has already written "out" or "ref".
        if (t.IsByRef) t = t.GetElementType()!;
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        // The commas number one less than the rank: int[,] has rank 2 and gives "Int32[,]".
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string name = t.IsNested ? TypeName(t.DeclaringType!) + "." + t.Name : t.Name;
        if (!t.IsGenericType) return name;
        // Reflection names a generic type with its arity, so "Dictionary`2" is cut at the tick and
        // becomes "Dictionary<String, Int32>".
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
