using System.Linq.Expressions;
using System.Reflection;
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
        if (overload.Method is not MethodInfo method || overload.HasOutputs || mode == LuaCallMode.Constructor) return null;
        if (!method.IsStatic && method.DeclaringType is not { IsValueType: false }) return null;
        if (method.IsStatic != (mode == LuaCallMode.Static)) return null;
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
        if (!method.IsStatic)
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
            var args = new List<Expression>();
            if (read.GetParameters()[0].ParameterType == typeof(LuaState)) args.Add(state);
            args.Add(lua);
            args.Add(Expression.Add(first, Expression.Constant(i)));
            args.Add(local);
            Expression readIt = Expression.IfThen(Expression.Not(Expression.Call(read, args)), notPlain);
            if (i >= overload.RequiredInputs)
                readIt = Expression.IfThenElse(Expression.GreaterThan(argc, Expression.Constant(i)), readIt,
                    Expression.Assign(local, DefaultOf(ps[i])));
            body.Add(readIt);
        }

        Expression call = Expression.Call(instance, method, locals);
        body.Add(Expression.Return(done, PushResult(state, lua, call)));
        body.Add(Expression.Label(done, Expression.Constant(-1)));
        return Expression.Lambda<LuaFastCall>(Expression.Block(typeof(int), locals, body), state, lua, target, first, argc).Compile();
    }

    /// <summary>The typed reader of a parameter type: (lua, index, out value) or (state, lua, index, out value); null for other kinds.</summary>
    private static MethodInfo? ReaderOf(Type type)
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

    private static Expression PushResult(ParameterExpression state, ParameterExpression lua, Expression call)
    {
        var type = call.Type;
        if (type == typeof(void)) return Expression.Block(call, Expression.Constant(0));
        MethodInfo push = type == typeof(double) ? Method(nameof(PushDouble))
            : type == typeof(int) ? Method(nameof(PushInt))
            : type == typeof(bool) ? Method(nameof(PushBool))
            : type == typeof(string) ? Method(nameof(PushText))
            : Method(nameof(PushAny));
        if (push.GetParameters()[2].ParameterType == typeof(object)) call = Expression.Convert(call, typeof(object));
        return Expression.Call(push, state, lua, call);

        static MethodInfo Method(string name) => typeof(LuaFastCalls).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
    }

    // Each reader accepts exactly values that the general path would convert to the same value, and nothing else.

    private static bool ReadText(Lua lua, int index, out string? value)
    {
        switch (lua.Type(index))
        {
            case LuaType.String: value = lua.ToString(index, false); return true;
            case LuaType.Nil or LuaType.None: value = null; return true;
            default: value = null; return false;
        }
    }

    private static bool ReadDouble(Lua lua, int index, out double value)
    {
        bool ok = lua.Type(index) == LuaType.Number;
        value = ok ? lua.ToNumber(index) : 0;
        return ok;
    }

    private static bool ReadFloat(Lua lua, int index, out float value)
    {
        bool ok = lua.Type(index) == LuaType.Number;
        value = ok ? (float)lua.ToNumber(index) : 0;
        return ok;
    }

    // Fractions go toward zero; out of range (and NaN) is left to the general path's error.
    private static bool ReadInt(Lua lua, int index, out int value)
    {
        value = 0;
        if (lua.Type(index) != LuaType.Number) return false;
        double d = lua.ToNumber(index);
        if (!(d >= int.MinValue && d <= int.MaxValue)) return false;
        value = (int)d;
        return true;
    }

    private static bool ReadLong(Lua lua, int index, out long value)
    {
        value = 0;
        if (lua.Type(index) != LuaType.Number) return false;
        double d = lua.ToNumber(index);
        if (!(d >= -9223372036854775808d && d < 9223372036854775808d)) return false;
        value = (long)d;
        return true;
    }

    private static bool ReadBool(Lua lua, int index, out bool value)
    {
        bool ok = lua.Type(index) == LuaType.Boolean;
        value = ok && lua.ToBoolean(index);
        return ok;
    }

    private static bool ReadEnum<T>(Lua lua, int index, out T value) where T : struct, Enum
    {
        value = default;
        if (!ReadLong(lua, index, out long whole)) return false;
        value = (T)Enum.ToObject(typeof(T), whole);
        return true;
    }

    private static bool ReadObject<T>(LuaState state, Lua lua, int index, out T? value) where T : class
    {
        value = null;
        switch (lua.Type(index))
        {
            case LuaType.Nil or LuaType.None: return true;
            case LuaType.UserData:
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
        lua.PushInteger(value);
        return 1;
    }

    private static int PushBool(LuaState state, Lua lua, bool value)
    {
        lua.PushBoolean(value);
        return 1;
    }

    private static int PushText(LuaState state, Lua lua, string? value)
    {
        if (value is null) lua.PushNil();
        else lua.PushString(value);
        return 1;
    }

    private static int PushAny(LuaState state, Lua lua, object? value)
    {
        state.Push(lua, value);
        return 1;
    }
}
