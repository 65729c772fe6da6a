/*
 * Converts single field values between JSON and .NET objects, choosing the form by the field's
 * declared type. TryRead checks the JSON against that type and reports a mismatch as false plus a
 * message, while Write switches on the value itself and uses the declared type for references and
 * list elements. Both call themselves for the items of arrays and lists, and both pass engine
 * objects to a delegate given by the caller. The two directions must stay in step: a type needs an
 * entry in IsSupported, a branch in TryRead and a case in Write. No state is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Field values as JSON: numbers, booleans, texts, enums by name, vectors and colours as arrays of numbers,
/// and arrays and lists of these. Object references are left to the caller.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// Follows TryRead's contract: true with a value, which may be null, or false with an error.
    /// Inside a list the error gets the item's index put in front.
    /// </summary>
    internal delegate bool ReferenceReader(JsonElement element, Type type, out object? value, out string? error);
    /// <summary>
    /// Must write exactly one JSON value, because it is called right after a property name or
    /// inside an open array.
    /// </summary>
    internal delegate void ReferenceWriter(Utf8JsonWriter writer, EngineObject? value);

    internal static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    /// <summary>
    /// Callers ask this first, since Write has no error result for a type it cannot store. Element
    /// types are checked by recursion, so int[][] and List&lt;List&lt;string&gt;&gt; pass.
    /// </summary>
    internal static bool IsSupported(Type t)
    {
        // Char and the native-size integers count as primitive in .NET and are excluded by hand.
        // Decimal is not primitive, so it falls through to false.
        if (t.IsPrimitive) return t != typeof(char) && t != typeof(nint) && t != typeof(nuint);
        if (t == typeof(string) || t.IsEnum || IsReference(t) || VectorLength(t) > 0) return true;
        // Only one-dimensional arrays pass, as TryRead builds its result from one flat run of
        // items.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        if (IsList(t)) return IsSupported(t.GetGenericArguments()[0]);
        return false;
    }

    /// <summary>
    /// Matches List&lt;T&gt; exactly. A class derived from it or an IList&lt;T&gt; field does not
    /// count, so TryRead can rely on the capacity constructor and on the non-generic IList.
    /// </summary>
    internal static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>How many numbers the type is stored as; 0 for other types.</summary>
    private static int VectorLength(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector2Int) ? 2
        : t == typeof(Vector3) || t == typeof(Vector3Int) ? 3
        : t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rect) || t == typeof(Color32) ? 4
        : t == typeof(Color) ? 4
        : 0;

    // ----- reading -----

    internal static bool TryRead(JsonElement e, Type t, ReferenceReader references, out object? value, out string? error)
    {
        // Stays null on the branches that accept JSON null, so a null text or list is a success
        // with no value.
        value = null;
        error = null;
        if (IsReference(t)) return references(e, t, out value, out error);
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            return Fail("a text", e, out error);
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return Fail("true or false", e, out error);
        }
        if (t.IsEnum)
        {
            // TryParse also accepts digits, so "99" would pass for an enum without such a member;
            // IsDefined refuses it. Flags enums skip that check because a combination such as "A,
            // B" is valid without being a declared member.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out var parsed)
                && (Enum.IsDefined(t, parsed) || t.IsDefined(typeof(FlagsAttribute), false)))
            {
                value = parsed;
                return true;
            }
            error = $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {Shown(e)}";
            return false;
        }
        // Bool is also primitive but was handled above, so it does not reach the number reader.
        if (t.IsPrimitive) return TryReadNumber(e, t, out value, out error);
        int n = VectorLength(t);
        if (n > 0) return TryReadVector(e, t, out value, out error);
        if (t.IsArray || IsList(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.Array) return Fail("an array", e, out error);
            var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            // Items are gathered untyped first, because the target may be an array or a list. One
            // bad item fails the whole value: [1, 2, "x"] for an int[] gives "item 2: expected a
            // whole number, got "x"", and nested lists chain their prefixes.
            var items = new List<object?>(e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryRead(item, elementType, references, out var v, out var itemError))
                {
                    error = $"item {i}: {itemError}";
                    return false;
                }
                items.Add(v);
                i++;
            }
            if (t.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
                value = array;
            }
            else
            {
                // The argument is only the capacity; the list starts empty. IList.Add wants items
                // of exactly the element type, which is why the readers box a float as float and
                // not as double.
                var list = (IList)Activator.CreateInstance(t, items.Count)!;
                foreach (var v in items) list.Add(v);
                value = list;
            }
            return true;
        }
        error = $"fields of type {t.Name} cannot be stored in a template";
        return false;
    }

    private static bool TryReadNumber(JsonElement e, Type t, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (t == typeof(float) || t == typeof(double))
        {
            double d;
            // JSON has no literal for NaN or the infinities, so they travel as the three texts
            // WriteNumber produces. Any other text, "1.5" included, is refused.
            if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
            else if (e.ValueKind == JsonValueKind.String && NonFinite(e.GetString()) is { } special) d = special;
            else return Fail("a number", e, out error);
            // Without the cast to object both arms would become double, and a float field would
            // get a boxed double.
            value = t == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Number) return Fail("a whole number", e, out error);
        try
        {
            // Read apart from the other integers, because values above long.MaxValue do not fit
            // the path below.
            if (t == typeof(ulong)) { value = e.GetUInt64(); return true; }
            if (!e.TryGetInt64(out long l)) return Fail($"a whole number that fits a {t.Name}", e, out error);
            // Narrows with a range check: 300 for a byte parses as a long, overflows here and ends
            // as "a whole number that fits a Byte" through the catch.
            value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is OverflowException or FormatException or InvalidOperationException)
        {
            return Fail($"a whole number that fits a {t.Name}", e, out error);
        }
    }

    private static double? NonFinite(string? s) => s switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };

    private static bool TryReadVector(JsonElement e, Type t, out object? value, out string? error)
    {
        value = null;
        int expected = VectorLength(t);
        bool colour = t == typeof(Color) || t == typeof(Color32);
        // Anything but an array gets -1, which matches no expected length, so EnumerateArray below
        // runs only on arrays.
        int length = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (length != expected && !(colour && length == 3))
        {
            error = $"expected an array of {expected}{(colour ? " (or 3)" : "")} numbers for a {t.Name}, got {Shown(e)}";
            return false;
        }
        Span<double> v = stackalloc double[4];
        // Set before the loop so that a fourth number overwrites it: [255, 0, 0] as a Color32
        // becomes 255, 0, 0, 255. Types with fewer parts ignore this slot.
        v[3] = t == typeof(Color32) ? 255 : 1;   // an omitted alpha is opaque
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Number) v[i++] = item.GetDouble();
            else if (item.ValueKind == JsonValueKind.String && NonFinite(item.GetString()) is { } special) v[i++] = special;
            else { error = $"item {i} of the {t.Name} is {Shown(item)}, not a number"; return false; }
        }
        // Checked before the casts below, which would otherwise cut 1.5 to 1 or mangle 300 as a
        // byte without any error.
        if (t == typeof(Vector2Int) || t == typeof(Vector3Int) || t == typeof(Color32))
        {
            double max = t == typeof(Color32) ? 255 : int.MaxValue, min = t == typeof(Color32) ? 0 : int.MinValue;
            for (int k = 0; k < expected; k++)
                if (!double.IsFinite(v[k]) || v[k] != Math.Floor(v[k]) || v[k] < min || v[k] > max)
                {
                    error = $"item {k} of the {t.Name} must be a whole number from {min} to {max}, got {v[k].ToString(CultureInfo.InvariantCulture)}";
                    return false;
                }
        }
        error = null;
        // Numbers are taken in the order Write emits them, so change both together. The last arm
        // takes whatever is left: a type added to VectorLength needs its own arm here or it comes
        // out as a Vector3Int.
        value = t == typeof(Vector2) ? new Vector2((float)v[0], (float)v[1])
            : t == typeof(Vector3) ? new Vector3((float)v[0], (float)v[1], (float)v[2])
            : t == typeof(Vector4) ? new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3])
            : t == typeof(Quaternion) ? new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3])
            : t == typeof(Rect) ? new Rect((float)v[0], (float)v[1], (float)v[2], (float)v[3])
            : t == typeof(Color) ? new Color((float)v[0], (float)v[1], (float)v[2], (float)v[3])
            : t == typeof(Color32) ? new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3])
            : t == typeof(Vector2Int) ? new Vector2Int((int)v[0], (int)v[1])
            : (object)new Vector3Int((int)v[0], (int)v[1], (int)v[2]);
        return true;
    }

    private static bool Fail(string expected, JsonElement e, out string error)
    {
        error = $"expected {expected}, got {Shown(e)}";
        return false;
    }

    internal static string Shown(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps messages short: 37 characters and three dots make 40.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    // ----- writing -----

    internal static void Write(Utf8JsonWriter w, object? value, Type t, ReferenceWriter references)
    {
        // Decided by the declared type and ahead of the null case, so an empty reference also
        // reaches the caller's writer.
        if (IsReference(t)) { references(w, value as EngineObject); return; }
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            // Must come before the default case, which would store the number. Combined flags give
            // "A, B", the form TryRead parses.
            case Enum en: w.WriteStringValue(en.ToString()); return;
            // Floats keep their own overload: 0.1f is written as 0.1, but widened to double it
            // would read 0.10000000149011612.
            case float f: WriteNumber(w, f); return;
            case double d: WriteNumber(w, d); return;
            case Vector2 v: Numbers(w, v.X, v.Y); return;
            case Vector3 v: Numbers(w, v.X, v.Y, v.Z); return;
            case Vector4 v: Numbers(w, v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: Numbers(w, q.X, q.Y, q.Z, q.W); return;
            case Rect r: Numbers(w, r.X, r.Y, r.Width, r.Height); return;
            case Color c: Numbers(w, c.R, c.G, c.B, c.A); return;
            case Color32 c: Whole(w, c.R, c.G, c.B, c.A); return;
            case Vector2Int v: Whole(w, v.X, v.Y); return;
            case Vector3Int v: Whole(w, v.X, v.Y, v.Z); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case IList list:
            {
                var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                // References are left to the outer writer and its indentation, and so are empty
                // lists.
                if (!IsReference(elementType) && list.Count > 0)
                {
                    // Lists of plain values on one line, as vectors are.
                    using var buffer = new MemoryStream();
                    // A second writer without indentation, given the same encoder so texts are
                    // escaped as elsewhere in the file. It must be disposed before the buffer is
                    // read, as that flushes it. Two Vector2 items come out as [[1, 2],[3, 4]].
                    using (var compact = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = w.Options.Encoder }))
                    {
                        compact.WriteStartArray();
                        foreach (var item in list) Write(compact, item, elementType, references);
                        compact.WriteEndArray();
                    }
                    w.WriteRawValue(buffer.ToArray(), skipInputValidation: true);
                    return;
                }
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, elementType, references);
                w.WriteEndArray();
                return;
            }
            default:
                // Takes the remaining integer types, all of which fit a long; ulong has its own
                // case because its upper half would overflow here.
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
        }
    }

    internal static void WriteNumber(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    private static void WriteNumber(Utf8JsonWriter w, float f)
    {
        // The cast selects the double overload; without it this method would call itself forever.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else WriteNumber(w, (double)f);
    }

    /// <summary>Vectors and colours stay on one line, so hand-edited files read as "[1, 2, 3]".</summary>
    internal static void Numbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        // Built as raw text because an indenting writer would put each number on its own line.
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            float v = values[i];
            // "R" gives text that parses back to the same float. The invariant culture matters: a
            // decimal comma would turn 1.5 into two items.
            if (float.IsFinite(v)) sb.Append(v.ToString("R", CultureInfo.InvariantCulture));
            else sb.Append(float.IsNaN(v) ? "\"NaN\"" : v > 0 ? "\"Infinity\"" : "\"-Infinity\"");
        }
        w.WriteRawValue(sb.Append(']').ToString());
    }

    private static void Whole(Utf8JsonWriter w, params ReadOnlySpan<int> values)
    {
        // Integers avoid Numbers because a float is exact only up to 16777216; 16777217 would come
        // back changed.
        var sb = new StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        w.WriteRawValue(sb.Append(']').ToString());
    }
}
