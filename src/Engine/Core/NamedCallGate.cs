using System.Reflection;

namespace Engine;

/// <summary>Marks an engine operation that calls a method its caller names (messages to components, delayed calls).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class CallsMethodByNameAttribute : Attribute { }

/// <summary>
/// Lets a host narrow what the operations marked <see cref="CallsMethodByNameAttribute"/> may reach while a caller
/// it does not trust is asking: inside <see cref="Restrict"/> a named method the rule refuses is not called, and the
/// operation throws naming it. The method that is called runs unrestricted, as the code it is.
/// </summary>
public static class NamedCallGate
{
    [ThreadStatic] private static Func<object, MethodInfo, bool>? _allow;

    /// <summary>Until the scope ends, named calls on this thread reach only methods the rule allows (target, method).</summary>
    public static Scope Restrict(Func<object, MethodInfo, bool> allow)
    {
        ArgumentNullException.ThrowIfNull(allow);
        var scope = new Scope(_allow);
        _allow = allow;
        return scope;
    }

    /// <summary>Throws when a restricted caller may not reach the method.</summary>
    internal static void Check(object target, MethodInfo method)
    {
        if (_allow is { } allow && !allow(target, method))
            throw new InvalidOperationException($"The method '{method.Name}' of {target.GetType().Name} cannot be called by name from here.");
    }

    /// <summary>The called method runs without the caller's restriction.</summary>
    internal static Scope Lift()
    {
        var scope = new Scope(_allow);
        _allow = null;
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly Func<object, MethodInfo, bool>? _saved;
        internal Scope(Func<object, MethodInfo, bool>? saved) => _saved = saved;
        public void Dispose() => _allow = _saved;
    }
}
