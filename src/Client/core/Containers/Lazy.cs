/*
 * Value and Force share one locked path that runs the producer on first use, then replays the
 * stored value or exception.
 */
using System.Runtime.ExceptionServices;

namespace Zentrova_ExtensionMethod;

/// <summary>A value produced on first use; a producer failure is kept and thrown again on every later use.</summary>
public class Lazy<T>
{
    private readonly Func<T>? _function;
    private readonly object _forceLock = new();
    private T _value = default!;

    public Lazy(Func<T> function) => _function = function;

    /// <summary>
    /// Without a producer, forcing just returns this value and leaves IsForced false.
    /// </summary>
    public Lazy(T value) => _value = value;

    public bool IsForced { get; set; }

    public Exception? Exception { get; set; }

    public bool IsException => Exception is not null;

    public T Value => Force();

    public T Force()
    {
        lock (_forceLock)
            return UnsynchronizedForce();
    }

    private T UnsynchronizedForce()
    {
        // Tested before the value, so a kept failure wins; ExceptionDispatchInfo preserves its
        // original stack trace.
        if (Exception is not null)
            ExceptionDispatchInfo.Throw(Exception);
        if (_function is null || IsForced)
            return _value;
        try
        {
            _value = _function();
            // Reached only when the producer returns normally.
            IsForced = true;
            return _value;
        }
        catch (Exception e)
        {
            Exception = e;
            throw;
        }
    }
}
