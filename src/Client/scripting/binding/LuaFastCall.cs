using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;

namespace sluaAux;

/// <summary>
/// A compiled call of one overload: each argument read from the stack with a typed test, the method called
/// directly, the result pushed typed. Gives the number of results, or -1 before calling anything when an argument
/// is not of the plain kind it expects, so that the general path decides (and words the error) as before.
/// </summary>
internal delegate int LuaFastCall(LuaState state, Lua lua, object? target, int first, int argc);

internal static class LuaFastCalls
{
    /// <summary>The compiled call, or null when the overload has a parameter or result kind only the general path handles.</summary>
    public static LuaFastCall? TryBuild(LuaOverload overload, LuaCallMode mode)
    {
        if (overload.HasOutputs) return null;
        var ctor = overload.Method as ConstructorInfo;
        var method = overload.Method as MethodInfo;
        if (ctor is not null ? mode != LuaCallMode.Constructor : method is null || mode == LuaCallMode.Constructor) return null;
        // An instance method of a value type: only inline values, and only methods that leave the value as it is
        // (the call works on a copy of the script's value).
        bool onValue = method is { IsStatic: false, DeclaringType.IsValueType: true };
        if (onValue && (LuaInline.Of(method!.DeclaringType!) is null || !LeavesValue(method))) return null;
        if (method is not null && method.IsStatic != (mode == LuaCallMode.Static)) return null;
        var ps = overload.Parameters;
        foreach (var p in ps)
            if (LuaOverload.IsParams(p) || ReaderOf(p.ParameterType) is null) return null;

        var state = Expression.Parameter(typeof(LuaState), "state");
        var lua = Expression.Parameter(typeof(Lua), "lua");
        var target = Expression.Parameter(typeof(object), "target");
        var first = Expression.Parameter(typeof(int), "first");
        var argc = Expression.Parameter(typeof(int), "argc");
        var done = Expression.Label(typeof(int), "done");
        var notPlain = Expression.Return(done, Expression.Constant(-1));

        var body = new List<Expression>
        {
            Expression.IfThen(Expression.OrElse(
                Expression.LessThan(argc, Expression.Constant(overload.RequiredInputs)),
                Expression.GreaterThan(argc, Expression.Constant(overload.Inputs))), notPlain),
        };
        Expression? instance = null;
        var extra = new List<ParameterExpression>();
        if (onValue)
        {
            var self = Expression.Variable(method!.DeclaringType!, "self");
            extra.Add(self);
            var read = ReaderOf(self.Type)!;
            body.Add(Expression.IfThen(Expression.Not(Read(read, state, lua, Expression.Subtract(first, Expression.Constant(1)), self)), notPlain));
            instance = self;
        }
        else if (method is { IsStatic: false })
        {
            body.Add(Expression.IfThen(Expression.Not(Expression.TypeIs(target, method.DeclaringType!)), notPlain));
            instance = Expression.Convert(target, method.DeclaringType!);
        }

        var locals = new ParameterExpression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var type = ps[i].ParameterType;
            var local = locals[i] = Expression.Variable(type, ps[i].Name);
            var read = ReaderOf(type)!;
            Expression readIt = Expression.IfThen(Expression.Not(Read(read, state, lua, Expression.Add(first, Expression.Constant(i)), local)), notPlain);
            if (i >= overload.RequiredInputs)
                readIt = Expression.IfThenElse(Expression.GreaterThan(argc, Expression.Constant(i)), readIt,
                    Expression.Assign(local, DefaultOf(ps[i])));
            body.Add(readIt);
        }

        Expression call = ctor is not null ? Expression.New(ctor, locals) : Expression.Call(instance, method!, locals);
        body.Add(Expression.Return(done, PushResult(state, lua, call)));
        body.Add(Expression.Label(done, Expression.Constant(-1)));
        return Expression.Lambda<LuaFastCall>(Expression.Block(typeof(int), locals.Concat(extra), body), state, lua, target, first, argc).Compile();
    }

    /// <summary>A method of a value type that cannot change the value: declared readonly, or of a readonly type.</summary>
    internal static bool LeavesValue(MethodInfo method) =>
        method.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false)
        || method.DeclaringType!.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);

    /// <summary>A call of the reader for the value at the index into the variable; true when it took the value.</summary>
    internal static Expression Read(MethodInfo read, Expression state, Expression lua, Expression index, ParameterExpression into)
    {
        var args = new List<Expression>();
        if (read.GetParameters()[0].ParameterType == typeof(LuaState)) args.Add(state);
        args.Add(lua);
        args.Add(index);
        args.Add(into);
        return Expression.Call(read, args);
    }

    /// <summary>The typed reader of a parameter type: (lua, index, out value) or (state, lua, index, out value); null for other kinds.</summary>
    internal static MethodInfo? ReaderOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.NonPublic;
        if (type.IsByRef || type.IsPointer || type.ContainsGenericParameters) return null;
        string? name = type == typeof(string) ? nameof(ReadText)
            : type == typeof(double) ? nameof(ReadDouble)
            : type == typeof(float) ? nameof(ReadFloat)
            : type == typeof(int) ? nameof(ReadInt)
            : type == typeof(long) ? nameof(ReadLong)
            : type == typeof(bool) ? nameof(ReadBool)
            : null;
        if (name is not null) return typeof(LuaFastCalls).GetMethod(name, flags);
        if (type.IsEnum) return typeof(LuaFastCalls).GetMethod(nameof(ReadEnum), flags)!.MakeGenericMethod(type);
        if (type.IsValueType && LuaInline.Of(type) is not null) return typeof(LuaFastCalls).GetMethod(nameof(ReadValue), flags)!.MakeGenericMethod(type);
        // Any other class or interface arrives only as one of the binding's objects (or nil).
        if (!type.IsValueType && type != typeof(object)) return typeof(LuaFastCalls).GetMethod(nameof(ReadObject), flags)!.MakeGenericMethod(type);
        return null;
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var type = p.ParameterType;
        object? value = p.DefaultValue;
        if (value is null || value is DBNull || value is Missing) return Expression.Default(type);
        if (type.IsEnum) value = Enum.ToObject(type, value);
        else if (value.GetType() != type) value = Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Constant(value, type);
    }

    /// <summary>Pushes the value typed and gives 1; void gives 0. Types without a typed push go through the general push.</summary>
    internal static Expression PushResult(Expression state, Expression lua, Expression call)
    {
        var type = call.Type;
        if (type == typeof(void)) return Expression.Block(call, Expression.Constant(0));
        if (type.IsEnum) call = Expression.Convert(Expression.Convert(call, Enum.GetUnderlyingType(type)), typeof(double));
        else if (type == typeof(float) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort) || type == typeof(uint))
            call = Expression.Convert(call, typeof(double));
        type = call.Type;
        MethodInfo push = type == typeof(double) ? Method(nameof(PushDouble))
            : type == typeof(int) ? Method(nameof(PushInt))
            : type == typeof(long) ? Method(nameof(PushLong))
            : type == typeof(bool) ? Method(nameof(PushBool))
            : type == typeof(string) ? Method(nameof(PushText))
            : type.IsValueType && LuaInline.Of(type) is not null ? Method(nameof(PushValue)).MakeGenericMethod(type)
            : Method(nameof(PushAny));
        if (push.GetParameters()[2].ParameterType == typeof(object)) call = Expression.Convert(call, typeof(object));
        return Expression.Call(push, state, lua, call);

        static MethodInfo Method(string name) => typeof(LuaFastCalls).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
    }

    // Each reader accepts exactly values that the general path would convert to the same value, and nothing else.

    private static bool ReadText(Lua lua, int index, out string? value)
    {
        switch (LuaNative.Type(lua.Handle, index))
        {
            case LuaNative.TypeString: value = lua.ToString(index, false); return true;
            case LuaNative.TypeNil or LuaNative.TypeNone: value = null; return true;
            default: value = null; return false;
        }
    }

    private static unsafe bool ReadDouble(Lua lua, int index, out double value)
    {
        // Numbers only: lua_tonumberx would also take a numeric text, which the general path does not read as one.
        if (LuaNative.Type(lua.Handle, index) != LuaNative.TypeNumber)
        {
            value = 0;
            return false;
        }
        value = LuaNative.ToNumber(lua.Handle, index, null);
        return true;
    }

    private static bool ReadFloat(Lua lua, int index, out float value)
    {
        bool ok = ReadDouble(lua, index, out double d);
        value = (float)d;
        return ok;
    }

    // Fractions go toward zero; out of range (and NaN) is left to the general path's error.
    private static bool ReadInt(Lua lua, int index, out int value)
    {
        value = 0;
        if (!ReadDouble(lua, index, out double d)) return false;
        if (!(d >= int.MinValue && d <= int.MaxValue)) return false;
        value = (int)d;
        return true;
    }

    private static bool ReadLong(Lua lua, int index, out long value)
    {
        value = 0;
        if (!ReadDouble(lua, index, out double d)) return false;
        if (!(d >= -9223372036854775808d && d < 9223372036854775808d)) return false;
        value = (long)d;
        return true;
    }

    private static bool ReadBool(Lua lua, int index, out bool value)
    {
        bool ok = LuaNative.Type(lua.Handle, index) == LuaNative.TypeBoolean;
        value = ok && LuaNative.ToBoolean(lua.Handle, index) != 0;
        return ok;
    }

    // As Enum.ToObject: the whole number cut to the enum's size, without its boxed result.
    private static bool ReadEnum<T>(Lua lua, int index, out T value) where T : struct, Enum
    {
        value = default;
        if (!ReadLong(lua, index, out long whole)) return false;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte b = (byte)whole; value = Unsafe.As<byte, T>(ref b); break; }
            case 2: { short h = (short)whole; value = Unsafe.As<short, T>(ref h); break; }
            case 4: { int i = (int)whole; value = Unsafe.As<int, T>(ref i); break; }
            default: value = Unsafe.As<long, T>(ref whole); break;
        }
        return true;
    }

    private static bool ReadValue<T>(LuaState state, Lua lua, int index, out T value) where T : unmanaged =>
        state.TryValueAt(lua, index, out value);

    private static bool ReadObject<T>(LuaState state, Lua lua, int index, out T? value) where T : class
    {
        value = null;
        switch (LuaNative.Type(lua.Handle, index))
        {
            case LuaNative.TypeNil or LuaNative.TypeNone: return true;
            case LuaNative.TypeUserData:
                value = state.ObjectOfUserData(lua, index) as T;
                return value is not null;
            default: return false;
        }
    }

    private static int PushDouble(LuaState state, Lua lua, double value)
    {
        LuaState.PushNumber(lua, value);
        return 1;
    }

    private static int PushInt(LuaState state, Lua lua, int value)
    {
        LuaNative.PushInteger(lua.Handle, value);
        return 1;
    }

    private static int PushBool(LuaState state, Lua lua, bool value)
    {
        LuaNative.PushBoolean(lua.Handle, value ? 1 : 0);
        return 1;
    }

    private static int PushText(LuaState state, Lua lua, string? value)
    {
        if (value is null) lua.PushNil();
        else state.PushText(lua, value);
        return 1;
    }

    private static int PushLong(LuaState state, Lua lua, long value)
    {
        LuaNative.PushInteger(lua.Handle, value);
        return 1;
    }

    private static int PushValue<T>(LuaState state, Lua lua, T value) where T : unmanaged
    {
        state.PushValue(lua, value);
        return 1;
    }

    private static int PushAny(LuaState state, Lua lua, object? value)
    {
        state.Push(lua, value);
        return 1;
    }
}

/// <summary>A compiled read of a property or field: the value pushed typed; gives 1. The holder is an object or an inline value's block.</summary>
internal delegate int LuaMemberGet(LuaState state, Lua lua, object? target, IntPtr block);

/// <summary>A compiled write from the stack value at the index: 0 when written, -1 before writing when the value is not of the plain kind.</summary>
internal delegate int LuaMemberSet(LuaState state, Lua lua, object? target, IntPtr block, int index);

internal static class LuaMemberAccessors
{
    private static readonly MethodInfo ReadBlockMethod = typeof(LuaMemberAccessors).GetMethod(nameof(ReadBlock), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo WriteBlockMethod = typeof(LuaMemberAccessors).GetMethod(nameof(WriteBlock), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static T ReadBlock<T>(IntPtr block) where T : unmanaged => LuaInline<T>.Read(block);
    private static void WriteBlock<T>(IntPtr block, T value) where T : unmanaged => LuaInline<T>.Write(block, value);

    /// <summary>The compiled read, or null when the owner's kind leaves it to the general path.</summary>
    public static LuaMemberGet? TryBuildGet(LuaMember member, Type owner, bool isStatic)
    {
        if (!HolderUsable(owner, isStatic)) return null;
        var (state, lua, target, block) = Parameters();
        var holder = Holder(owner, isStatic, target, block, out var local, out var setUp);
        var read = Expression.MakeMemberAccess(holder, (MemberInfo?)member.Property ?? member.Field!);
        var body = new List<Expression>();
        if (setUp is not null) body.Add(setUp);
        body.Add(LuaFastCalls.PushResult(state, lua, read));
        return Expression.Lambda<LuaMemberGet>(Expression.Block(typeof(int), local is null ? [] : [local], body), state, lua, target, block).Compile();
    }

    /// <summary>The compiled write, or null when the member's kind leaves it to the general path.</summary>
    public static LuaMemberSet? TryBuildSet(LuaMember member, Type owner, bool isStatic)
    {
        if (!HolderUsable(owner, isStatic) || LuaFastCalls.ReaderOf(member.ValueType) is not { } reader) return null;
        var (state, lua, target, block) = Parameters();
        var index = Expression.Parameter(typeof(int), "index");
        var value = Expression.Variable(member.ValueType, "value");
        var holder = Holder(owner, isStatic, target, block, out var local, out var setUp);
        var done = Expression.Label(typeof(int), "done");
        var body = new List<Expression>
        {
            Expression.IfThen(Expression.Not(LuaFastCalls.Read(reader, state, lua, index, value)), Expression.Return(done, Expression.Constant(-1))),
        };
        if (setUp is not null) body.Add(setUp);
        body.Add(Expression.Assign(Expression.MakeMemberAccess(holder, (MemberInfo?)member.Property ?? member.Field!), value));
        // A value's block holds the script's copy: the change goes back into it.
        if (local is not null) body.Add(Expression.Call(WriteBlockMethod.MakeGenericMethod(owner), block, local));
        body.Add(Expression.Label(done, Expression.Constant(0)));
        var variables = local is null ? new[] { value } : new[] { value, local };
        return Expression.Lambda<LuaMemberSet>(Expression.Block(typeof(int), variables, body), state, lua, target, block, index).Compile();
    }

    private static bool HolderUsable(Type owner, bool isStatic) =>
        isStatic || !owner.IsValueType || LuaInline.Of(owner) is not null;

    private static (ParameterExpression, ParameterExpression, ParameterExpression, ParameterExpression) Parameters() => (
        Expression.Parameter(typeof(LuaState), "state"), Expression.Parameter(typeof(Lua), "lua"),
        Expression.Parameter(typeof(object), "target"), Expression.Parameter(typeof(IntPtr), "block"));

    private static Expression? Holder(Type owner, bool isStatic, ParameterExpression target, ParameterExpression block,
        out ParameterExpression? local, out Expression? setUp)
    {
        local = null;
        setUp = null;
        if (isStatic) return null;
        if (!owner.IsValueType) return Expression.Convert(target, owner);
        local = Expression.Variable(owner, "copy");
        setUp = Expression.Assign(local, Expression.Call(ReadBlockMethod.MakeGenericMethod(owner), block));
        return local;
    }
}
