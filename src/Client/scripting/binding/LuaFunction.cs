using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using KeraLua;

namespace sluaAux;

/// <summary>
/// A client reference to a script function. Calls are protected: a script error is logged with its traceback and
/// the call gives null; calls from any thread but the main thread are refused and logged.
/// </summary>
public sealed class LuaFunction : IDisposable
{
    internal const string BackgroundRefusal = "Can't call lua function in bg thread";
    internal const string InvalidCall = "Call invalid function.";

    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    private Dictionary<Type, Delegate>? _delegates;
    private int _ref;

    internal LuaFunction(LuaState owner, int reference)
    {
        Owner = owner;
        _ref = reference;
    }

    ~LuaFunction() => Owner.ReleaseLater(_ref);

    internal LuaState Owner { get; }

    internal bool IsReleased => _ref <= 0;

    /// <summary>Calls the function with the arguments; its first result, or null on failure or refusal.</summary>
    public object? Call(params object?[] args)
    {
        int top = BeginCall();
        if (top < 0) return null;
        var lua = Owner.RawState;
        foreach (var a in args) Owner.Push(lua, a);
        return EndCall<object?>(top, args.Length);
    }

    /// <summary>The one delegate of the type for this function: the same function always gives the same delegate.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    public Delegate ToDelegate(Type delegateType)
    {
        _delegates ??= new Dictionary<Type, Delegate>(1);
        if (_delegates.TryGetValue(delegateType, out var made)) return made;
        made = Factories.GetOrAdd(delegateType, BuildFactory)(this);
        _delegates[delegateType] = made;
        Owner.RememberDelegate(made, this);
        return made;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        int r = _ref;
        _ref = 0;
        if (r > 0 && !Owner.IsDisposed)
        {
            if (MainThread.IsCurrent) Owner.RawState.Unref(LuaRegistry.Index, r);
            else Owner.ReleaseLater(r);
        }
    }

    internal void PushSelf(Lua lua)
    {
        if (_ref > 0) lua.RawGetInteger(LuaRegistry.Index, _ref);
        else lua.PushNil();
    }

    // The delegate bodies: BeginCall, one Push per argument, EndCall. Public for the compiled delegates only.

    /// <summary>Pushes the error handler and the function; the stack top before them, or -1 when the call is refused (logged).</summary>
    [DoNotToLua]
    public int BeginCall()
    {
        if (!MainThread.IsCurrent)
        {
            EngineLog.Error(BackgroundRefusal);
            return -1;
        }
        if (Owner.IsDisposed)
        {
            // The machine went with its host: whoever still holds the function gets nothing, and goes on.
            EngineLog.Error(InvalidCall);
            return -1;
        }
        if (_ref <= 0) throw new LuaException(InvalidCall);
        Owner.EnterMain();
        var lua = Owner.RawState;
        int top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, Owner.ErrorHandlerRef);
        if (lua.RawGetInteger(LuaRegistry.Index, _ref) != LuaType.Function)
        {
            lua.SetTop(top);
            throw new LuaException(InvalidCall);
        }
        Owner.EnterCall();
        return top;
    }

    [DoNotToLua] public void PushArg(string? s) { if (s is null) Owner.RawState.PushNil(); else Owner.RawState.PushString(s); }
    [DoNotToLua] public void PushArg(double d) => LuaState.PushNumber(Owner.RawState, d);
    [DoNotToLua] public void PushArg(bool b) => Owner.RawState.PushBoolean(b);
    [DoNotToLua] public void PushArg(object? o) => Owner.Push(Owner.RawState, o);

    /// <summary>Runs the pushed call; the first result as T (default on failure, logged with its traceback).</summary>
    [DoNotToLua]
    public T? EndCall<T>(int top, int argCount)
    {
        var lua = Owner.RawState;
        try
        {
            int handler = top + 1;
            if (Owner.ProtectedCall(lua, argCount, 1, handler) is var status && status != LuaStatus.OK)
            {
                EngineLog.Error(Owner.ErrorText(lua, status));
                lua.SetTop(top);
                return default;
            }
            T? result = default;
            // A machine disposed of during the call hands back no values: they would outlive it.
            if (!Owner.IsDisposed && (typeof(T) != typeof(object) || lua.Type(-1) != LuaType.Nil))
            {
                try { result = (T?)Owner.ToType(lua, -1, typeof(T)); }
                catch (LuaException e) { EngineLog.Error("Script function result: " + e.Message); }
            }
            lua.SetTop(top);
            return result;
        }
        finally { Owner.LeaveCall(); }
    }

    [DoNotToLua]
    public void EndCallVoid(int top, int argCount)
    {
        var lua = Owner.RawState;
        try
        {
            if (Owner.ProtectedCall(lua, argCount, 0, top + 1) is var status && status != LuaStatus.OK)
                EngineLog.Error(Owner.ErrorText(lua, status));
            lua.SetTop(top);
        }
        finally { Owner.LeaveCall(); }
    }

    /// <summary>One compiled factory per delegate type: typed pushes, no argument array, no boxing of texts and numbers.</summary>
    private static Func<LuaFunction, Delegate> BuildFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException("Not a delegate type.", nameof(delegateType));
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"Script functions cannot stand for {delegateType.Name}: it has ref or out parameters.");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var body = new List<Expression>();
        foreach (var a in args) body.Add(PushOf(fn, a));
        var count = Expression.Constant(args.Length);
        var ret = invoke.ReturnType;
        Expression call = ret == typeof(void)
            ? Expression.Call(fn, nameof(EndCallVoid), null, top, count)
            : Expression.Call(fn, nameof(EndCall), [ret], top, count);
        body.Add(call);
        Expression whenRefused = ret == typeof(void) ? Expression.Empty() : Expression.Default(ret);
        var inner = Expression.Lambda(delegateType, Expression.Block(ret, [top],
            Expression.Assign(top, Expression.Call(fn, nameof(BeginCall), null)),
            Expression.Condition(Expression.GreaterThanOrEqual(top, Expression.Constant(0)),
                Expression.Block(ret, body), whenRefused, ret)), args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    private static Expression PushOf(ParameterExpression fn, ParameterExpression arg)
    {
        var t = arg.Type;
        if (t == typeof(string) || t == typeof(bool)) return Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(PushArg), [t])!, arg);
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(PushArg), [typeof(double)])!, Expression.Convert(arg, typeof(double)));
        return Expression.Call(fn, typeof(LuaFunction).GetMethod(nameof(PushArg), [typeof(object)])!, Expression.Convert(arg, typeof(object)));
    }
}
