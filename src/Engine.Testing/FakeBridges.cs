using System.Globalization;

namespace Engine.Testing;

public enum JavaCallKind { New, Call, CallStatic, Field, StaticField, Dispose }

/// <summary>One thing asked of the Java side: the class, what was asked, and the arguments.</summary>
public sealed record JavaCall(string ClassName, JavaCallKind Kind, string Member, object?[] Args);

/// <summary>
/// A Java side for tests: records every call in order and answers from a table the test fills.
/// Members without an answer give the type's default; classes listed as missing give null handles.
/// </summary>
public sealed class FakeJavaBridge : IJavaBridge
{
    private readonly Dictionary<(string Class, string Member), Func<object?[], object?>> _answers = new();
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private IJavaObject? _activity;

    public List<JavaCall> Calls { get; } = new();

    /// <summary>The answer for a method, static method or field of the class.</summary>
    public FakeJavaBridge Answer(string className, string member, object? value) => Answer(className, member, _ => value);

    public FakeJavaBridge Answer(string className, string member, Func<object?[], object?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _answers[(className, member)] = answer;
        return this;
    }

    /// <summary>The class is not on the device: <see cref="Class"/> and <see cref="New"/> give null.</summary>
    public FakeJavaBridge Missing(string className) { _missing.Add(className); return this; }

    /// <summary>Gives the bridge a current activity; its calls are recorded under the class name like any object's.</summary>
    public FakeJavaBridge WithActivity(string className = ActivityClass)
    {
        _activity = new FakeJavaObject(this, className);
        return this;
    }

    public const string ActivityClass = "Activity";

    public IJavaObject? CurrentActivity => _activity;

    /// <summary>The calls to one member, in order.</summary>
    public IEnumerable<JavaCall> CallsTo(string member) => Calls.Where(c => c.Member == member);

    public IJavaObject? Class(string className) =>
        _missing.Contains(className) ? null : new FakeJavaObject(this, className);

    public IJavaObject? New(string className, params object?[] args)
    {
        if (_missing.Contains(className)) return null;
        Calls.Add(new JavaCall(className, JavaCallKind.New, "<init>", args));
        return new FakeJavaObject(this, className);
    }

    internal T Ask<T>(string className, JavaCallKind kind, string member, object?[] args)
    {
        Calls.Add(new JavaCall(className, kind, member, args));
        return _answers.TryGetValue((className, member), out var answer) ? FakeAnswers.As<T>(answer(args), className + "." + member) : default!;
    }

    private sealed class FakeJavaObject(FakeJavaBridge bridge, string className) : IJavaObject
    {
        private bool _disposed;

        public void Call(string method, params object?[] args) => Ask<object?>(JavaCallKind.Call, method, args);
        public T Call<T>(string method, params object?[] args) => Ask<T>(JavaCallKind.Call, method, args);
        public T CallStatic<T>(string method, params object?[] args) => Ask<T>(JavaCallKind.CallStatic, method, args);
        public T Field<T>(string name) => Ask<T>(JavaCallKind.Field, name, []);
        public T StaticField<T>(string name) => Ask<T>(JavaCallKind.StaticField, name, []);

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            bridge.Calls.Add(new JavaCall(className, JavaCallKind.Dispose, "", []));
        }

        private T Ask<T>(JavaCallKind kind, string member, object?[] args)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return bridge.Ask<T>(className, kind, member, args);
        }
    }
}

/// <summary>One call of a native entry point.</summary>
public sealed record NativeCall(string EntryPoint, object?[] Args);

/// <summary>A native side for tests: records calls and answers from a table; null for entry points without an answer.</summary>
public sealed class FakeNativeBridge : INativeBridge
{
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);

    public List<NativeCall> Calls { get; } = new();

    public FakeNativeBridge Answer(string entryPoint, object? value) => Answer(entryPoint, _ => value);

    public FakeNativeBridge Answer(string entryPoint, Func<object?[], object?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        _answers[entryPoint] = answer;
        return this;
    }

    public object? Call(string entryPoint, params object?[] args)
    {
        Calls.Add(new NativeCall(entryPoint, args));
        return _answers.TryGetValue(entryPoint, out var answer) ? answer(args) : null;
    }
}

internal static class FakeAnswers
{
    /// <summary>The table's answer as the type asked for; a mismatch is the test's mistake and says so.</summary>
    internal static T As<T>(object? value, string member)
    {
        if (value is null) return default!;
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return (T)Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        throw new InvalidCastException($"The fake answer for {member} is a {value.GetType().Name}, not a {typeof(T).Name}.");
    }
}
