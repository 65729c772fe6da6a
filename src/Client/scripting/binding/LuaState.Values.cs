using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace sluaAux;

// Values between the client and the scripts.
public sealed partial class LuaState
{
    // Whole numbers up to 2^53 cross as Lua integers, so that tostring shows "1" for the client's 1.0;
    // beyond that a double is no longer exact and stays a float, so big values do not wrap.
    private const double MaxExactWhole = 9007199254740992d;

    private readonly Dictionary<int, object> _objects = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, WeakReference<LuaFunction>> _functions = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _madeDelegates = new();
    private int _nextObjectId, _nextFunctionId, _pruneFunctionsAt = 256;
    private readonly int[] _inlineMetas = new int[LuaInline.Count];
    private byte[] _textBuffer = new byte[512];
    private const int MaxKeptText = 64 * 1024;

    internal static void PushNumber(Lua lua, double d)
    {
        if (d == Math.Floor(d) && Math.Abs(d) <= MaxExactWhole && !(d == 0 && double.IsNegative(d)))
            LuaNative.PushInteger(lua.Handle, (long)d);
        else
            LuaNative.PushNumber(lua.Handle, d);
    }

    /// <summary>Any client value onto the stack: numbers, enums, texts, Booleans, tables, functions, objects by identity.</summary>
    public void Push(Lua lua, object? value)
    {
        switch (value)
        {
            case null: lua.PushNil(); return;
            case string s: PushText(lua, s); return;
            case bool b: lua.PushBoolean(b); return;
            case double d: PushNumber(lua, d); return;
            case float f: PushNumber(lua, f); return;
            case int i: lua.PushInteger(i); return;
            case long l: lua.PushInteger(l); return;
            case Enum e: PushNumber(lua, Convert.ToDouble(e)); return;
            case byte or sbyte or short or ushort or uint or ulong or decimal: PushNumber(lua, Convert.ToDouble(value)); return;
            case LuaTable t when t.Owner == this: t.PushSelf(lua); return;
            case LuaFunction fn when fn.Owner == this: fn.PushSelf(lua); return;
            case Delegate del when _madeDelegates.TryGetValue(del, out var source): source.PushSelf(lua); return;
            case byte[] bytes: lua.PushBuffer(bytes); return;
            case System.Collections.Hashtable table: PushTable(lua, table); return;
            default: PushObject(lua, value); return;
        }
    }

    /// <summary>A key-value table the client hands a script arrives as a fresh script table of its entries.</summary>
    private void PushTable(Lua lua, System.Collections.Hashtable table)
    {
        lua.CreateTable(0, table.Count);
        foreach (System.Collections.DictionaryEntry e in table)
        {
            Push(lua, e.Key);
            Push(lua, e.Value);
            lua.RawSet(-3);
        }
    }

    /// <summary>A text encoded into a kept buffer, so that pushing it allocates nothing on the client side.</summary>
    internal unsafe void PushText(Lua lua, string text)
    {
        var buffer = _textBuffer;
        if (text.Length * 3 > buffer.Length)
        {
            int needed = Encoding.UTF8.GetByteCount(text);
            // The buffer grows for the texts scripts use; a rare huge one gets a block of its own, not kept.
            if (needed > buffer.Length) buffer = needed > MaxKeptText ? new byte[needed] : _textBuffer = new byte[Math.Min(MaxKeptText, Math.Max(needed, buffer.Length * 2))];
        }
        int length = Encoding.UTF8.GetBytes(text, buffer);
        fixed (byte* bytes = buffer) LuaNative.PushText(lua.Handle, bytes, (nuint)length);
    }

    /// <summary>A value type of the inline kinds as a new userdata holding its bytes; others as a boxed object.</summary>
    internal unsafe void PushValue<T>(Lua lua, T value) where T : unmanaged
    {
        int slot = LuaInline<T>.StaticSlot;
        if (slot < 0)
        {
            Push(lua, value);
            return;
        }
        int meta = _inlineMetas[slot];
        if (meta == 0) meta = _inlineMetas[slot] = MetatableOf(lua, typeof(T));
        LuaInline<T>.Write(lua.NewUserData(sizeof(T)), value);
        LuaNative.RawGetInteger(lua.Handle, (int)LuaRegistry.Index, meta);
        lua.SetMetaTable(-2);
    }

    /// <summary>The value at the index when it is an inline userdata of exactly the type.</summary>
    internal bool TryValueAt<T>(Lua lua, int index, out T value) where T : unmanaged
    {
        if (LuaNative.Type(lua.Handle, index) == LuaNative.TypeUserData && InlineOf(lua, index) == LuaInline<T>.Instance)
        {
            value = LuaInline<T>.Read(LuaNative.ToUserData(lua.Handle, index));
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The inline kind of a userdata known to be one, or null for an object userdata or a foreign one.</summary>
    private LuaInline? InlineOf(Lua lua, int index)
    {
        IntPtr l = lua.Handle;
        if (LuaNative.GetMetaTable(l, index) == 0) return null;
        _objectMetas.TryGetValue(LuaNative.ToPointer(l, -1), out var inline);
        LuaNative.SetTop(l, -2);
        return inline;
    }

    private void PushObject(Lua lua, object obj)
    {
        var type = obj.GetType();
        if (type.IsValueType && LuaInline.Of(type) is { } inline)
        {
            inline.PushBoxed(this, lua, obj);
            return;
        }
        bool byReference = !type.IsValueType;
        int id;
        if (byReference && _ids.TryGetValue(obj, out id))
        {
            IntPtr l = lua.Handle;
            LuaNative.RawGetInteger(l, (int)LuaRegistry.Index, _objectCacheRef);
            if (LuaNative.RawGetInteger(l, -1, id) == LuaNative.TypeUserData)
            {
                lua.Remove(-2);
                return;
            }
            LuaNative.SetTop(l, -3);
        }
        id = ++_nextObjectId;
        _objects[id] = obj;
        if (byReference) _ids[obj] = id;
        IntPtr block = lua.NewUserData(sizeof(int));
        Marshal.WriteInt32(block, id);
        lua.RawGetInteger(LuaRegistry.Index, MetatableOf(lua, obj.GetType()));
        lua.SetMetaTable(-2);
        if (byReference)
        {
            lua.RawGetInteger(LuaRegistry.Index, _objectCacheRef);
            lua.PushCopy(-2);
            lua.RawSetInteger(-2, id);
            lua.Pop(1);
        }
    }

    /// <summary>The client object a userdata of this binding stands for, or null.</summary>
    internal object? ObjectAt(Lua lua, int index) => LuaNative.Type(lua.Handle, index) == LuaNative.TypeUserData ? ObjectOfUserData(lua, index) : null;

    /// <summary>As <see cref="ObjectAt"/> for a value already known to be a full userdata.</summary>
    internal object? ObjectOfUserData(Lua lua, int index)
    {
        IntPtr l = lua.Handle;
        if (LuaNative.GetMetaTable(l, index) == 0) return null;
        bool ours = _objectMetas.TryGetValue(LuaNative.ToPointer(l, -1), out var inline);
        LuaNative.SetTop(l, -2);
        if (!ours) return null;
        IntPtr block = LuaNative.ToUserData(l, index);
        if (inline is not null) return inline.Box(block);
        return _objects.GetValueOrDefault(Marshal.ReadInt32(block));
    }

    /// <summary>The runtime type of the client value a userdata stands for, without boxing an inline value; null when it is none.</summary>
    internal Type? TypeOfUserData(Lua lua, int index)
    {
        if (!lua.GetMetaTable(index)) return null;
        bool ours = _objectMetas.TryGetValue(lua.ToPointer(-1), out var inline);
        lua.Pop(1);
        if (!ours) return null;
        if (inline is not null) return inline.Type;
        return _objects.GetValueOrDefault(Marshal.ReadInt32(lua.ToUserData(index)))?.GetType();
    }

    /// <summary>A userdata was collected: forget its object unless a newer userdata took it over.</summary>
    internal void Forget(Lua lua, int index)
    {
        int id = Marshal.ReadInt32(lua.ToUserData(index));
        if (_objects.Remove(id, out var obj) && _ids.TryGetValue(obj, out int current) && current == id) _ids.Remove(obj);
    }

    /// <summary>A stack value as the client sees it when no type is asked for.</summary>
    public object? ToObject(Lua lua, int index) => lua.Type(index) switch
    {
        LuaType.Boolean => lua.ToBoolean(index),
        LuaType.Number => lua.ToNumber(index),
        LuaType.String => lua.ToString(index, false),
        LuaType.Table => new LuaTable(this, Reference(lua, index)),
        LuaType.Function => FunctionAt(lua, index),
        LuaType.UserData => ObjectAt(lua, index),
        _ => null,
    };

    internal int Reference(Lua lua, int index)
    {
        lua.PushCopy(index);
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>The one client reference of a script function, so that its delegates keep their identity.</summary>
    internal LuaFunction FunctionAt(Lua lua, int index)
    {
        index = lua.AbsIndex(index);
        lua.RawGetInteger(LuaRegistry.Index, _functionIdsRef);
        lua.PushCopy(index);
        lua.RawGet(-2);
        if (lua.IsInteger(-1))
        {
            int known = (int)lua.ToInteger(-1);
            lua.Pop(2);
            if (_functions.TryGetValue(known, out var weak) && weak.TryGetTarget(out var alive) && !alive.IsReleased) return alive;
            var again = new LuaFunction(this, Reference(lua, index));
            _functions[known] = new WeakReference<LuaFunction>(again);
            return again;
        }
        lua.Pop(1);
        PruneFunctions();
        int id = ++_nextFunctionId;
        lua.PushCopy(index);
        lua.PushInteger(id);
        lua.RawSet(-3);
        lua.Pop(1);
        var fn = new LuaFunction(this, Reference(lua, index));
        _functions[id] = new WeakReference<LuaFunction>(fn);
        return fn;
    }

    /// <summary>Drops the ids of references the client has let go, once the table has doubled since the last sweep.</summary>
    private void PruneFunctions()
    {
        if (_functions.Count < _pruneFunctionsAt) return;
        foreach (var (id, weak) in _functions.ToList())
            if (!weak.TryGetTarget(out var fn) || fn.IsReleased) _functions.Remove(id);
        _pruneFunctionsAt = Math.Max(256, _functions.Count * 2);
    }

    internal void RememberDelegate(Delegate del, LuaFunction source) => _madeDelegates.AddOrUpdate(del, source);

    /// <summary>How well a stack value fits a parameter type: 0 not at all, higher is closer.</summary>
    internal int Fit(Lua lua, int index, Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        var underlying = Nullable.GetUnderlyingType(type);
        var kind = LuaNative.TypeOf(lua.Handle, index);
        if (kind is LuaType.Nil or LuaType.None)
            return !type.IsValueType || underlying is not null ? 2 : 0;
        if (underlying is not null) type = underlying;
        if (type == typeof(object)) return 1;
        switch (kind)
        {
            case LuaType.Number:
                if (type.IsEnum) return 3;
                if (type == typeof(double) || type == typeof(float)) return 4;
                if (IsWholeType(type)) return LuaNative.IsInteger(lua.Handle, index) != 0 ? 4 : 3;
                if (type == typeof(string)) return 1;
                return 0;
            case LuaType.String:
                return type == typeof(string) ? 4 : type == typeof(byte[]) ? 2 : 0;
            case LuaType.Boolean:
                return type == typeof(bool) ? 4 : 0;
            case LuaType.Function:
                return type == typeof(LuaFunction) ? 4 : typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) ? 3 : 0;
            case LuaType.Table:
                return type == typeof(LuaTable) ? 4 : IsListArray(type) ? 2 : 0;
            case LuaType.UserData:
                var runtime = TypeOfUserData(lua, index);
                if (runtime is null) return 0;
                return runtime == type ? 4 : type.IsAssignableFrom(runtime) ? 3 : 0;
            default:
                return 0;
        }
    }

    private static bool IsWholeType(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>A stack value as the given type; throws <see cref="LuaException"/> when it does not convert.</summary>
    internal object? ToType(Lua lua, int index, Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        var kind = lua.Type(index);
        if (kind is LuaType.Nil or LuaType.None)
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return null;
            throw new LuaException($"{type.Name} expected, got nil");
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(object)) return ToObject(lua, index);
        if (kind == LuaType.Number)
        {
            if (type == typeof(double)) return lua.ToNumber(index);
            if (type == typeof(float)) return (float)lua.ToNumber(index);
            if (type == typeof(string)) return lua.ToString(index, false);
            double d = lua.ToNumber(index);
            if (double.IsNaN(d) || double.IsInfinity(d)) throw new LuaException($"{type.Name} expected, got {d}");
            try
            {
                if (type.IsEnum) return Enum.ToObject(type, checked((long)d));
                // Fractions go toward zero, as the scripts expect of integer parameters.
                return Convert.ChangeType(Math.Truncate(d), type, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException) { throw new LuaException($"number {d} is out of range for {type.Name}"); }
        }
        if (kind == LuaType.String && type == typeof(string)) return lua.ToString(index, false);
        if (kind == LuaType.String && type == typeof(byte[])) return lua.ToBuffer(index, false);
        if (kind == LuaType.Boolean && type == typeof(bool)) return lua.ToBoolean(index);
        if (kind == LuaType.Function)
        {
            var fn = FunctionAt(lua, index);
            if (type == typeof(LuaFunction)) return fn;
            if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate)) return fn.ToDelegate(type);
        }
        if (kind == LuaType.Table && type == typeof(LuaTable)) return new LuaTable(this, Reference(lua, index));
        if (kind == LuaType.Table && IsListArray(type)) return ToArray(lua, index, type);
        if (kind == LuaType.UserData && ObjectAt(lua, index) is { } obj && type.IsInstanceOfType(obj)) return obj;
        throw new LuaException($"{type.Name} expected, got {TypeNameAt(lua, index)}");
    }

    private static bool IsListArray(Type type) => type.IsArray && type.GetArrayRank() == 1;

    /// <summary>A table's sequence (1 to its length) as an array, each element converted as a parameter would be.</summary>
    private Array ToArray(Lua lua, int index, Type arrayType)
    {
        index = lua.AbsIndex(index);
        var element = arrayType.GetElementType()!;
        long length = lua.RawLen(index);
        if (length > Array.MaxLength) throw new LuaException($"{arrayType.Name} expected, got a table of {length} elements");
        var array = Array.CreateInstance(element, (int)length);
        for (int i = 0; i < array.Length; i++)
        {
            lua.RawGetInteger(index, i + 1);
            try { array.SetValue(ToType(lua, -1, element), i); }
            catch (LuaException e) { throw new LuaException($"{arrayType.Name} expected, element {i + 1}: {e.Message}"); }
            finally { lua.Pop(1); }
        }
        return array;
    }

    private string TypeNameAt(Lua lua, int index) =>
        ObjectAt(lua, index) is { } o ? o.GetType().Name : lua.TypeName(lua.Type(index));
}
