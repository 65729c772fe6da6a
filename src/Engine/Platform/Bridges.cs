namespace Engine;

/// <summary>The Java side of an Android device: classes and objects reached by name, calls with boxed arguments.</summary>
public interface IJavaBridge
{
    /// <summary>A handle to the class for its static members; null when the class is not there.</summary>
    IJavaObject? Class(string className);

    /// <summary>A new object of the class; null when it cannot be made.</summary>
    IJavaObject? New(string className, params object?[] args);

    /// <summary>The activity the program runs in; null when there is none. The bridge keeps it: do not dispose it.</summary>
    IJavaObject? CurrentActivity => null;
}

/// <summary>A Java object or class. Dispose it when done: it holds a reference on the Java side.</summary>
public interface IJavaObject : IDisposable
{
    void Call(string method, params object?[] args);
    T Call<T>(string method, params object?[] args);
    T CallStatic<T>(string method, params object?[] args);
    T Field<T>(string name);
    T StaticField<T>(string name);
}

/// <summary>The iPhone's native entry points, called by name.</summary>
public interface INativeBridge
{
    object? Call(string entryPoint, params object?[] args);
}

/// <summary>No Java side: every class is missing, so callers take their fixed answers.</summary>
public sealed class NullJavaBridge : IJavaBridge
{
    public static readonly NullJavaBridge Instance = new();
    public IJavaObject? Class(string className) => null;
    public IJavaObject? New(string className, params object?[] args) => null;
}

/// <summary>No native side: every entry point answers null.</summary>
public sealed class NullNativeBridge : INativeBridge
{
    public static readonly NullNativeBridge Instance = new();
    public object? Call(string entryPoint, params object?[] args) => null;
}

/// <summary>The bridges of the running player; the null bridges when the config gives none.</summary>
public static class NativeBridges
{
    public static IJavaBridge Java { get; private set; } = NullJavaBridge.Instance;
    public static INativeBridge Native { get; private set; } = NullNativeBridge.Instance;

    internal static void Start(EngineConfig config)
    {
        Java = config.Java ?? NullJavaBridge.Instance;
        Native = config.Native ?? NullNativeBridge.Instance;
    }

    internal static void Stop()
    {
        Java = NullJavaBridge.Instance;
        Native = NullNativeBridge.Instance;
    }
}
