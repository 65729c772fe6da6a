using System.Collections.Concurrent;

namespace Engine;

/// <summary>Messages with one text argument, addressed to a scene object by name. Any thread may post.</summary>
public static class EngineMessages
{
    private static readonly ConcurrentQueue<(string Target, string Method, string? Argument)> Queue = new();

    /// <summary>Delivered at the next frame's queue phase; a missing object or method is logged.</summary>
    public static void Post(string objectName, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        Queue.Enqueue((objectName, method, argument));
    }

    /// <summary>Queue phase. Messages posted while delivering wait for the next frame.</summary>
    internal static void Deliver()
    {
        for (int n = Queue.Count; n > 0 && Queue.TryDequeue(out var m); n--)
        {
            try
            {
                var target = SceneObject.Find(m.Target);
                if (target is null)
                {
                    EngineLog.Error($"Engine message '{m.Method}' not delivered: no active object named '{m.Target}'.");
                    continue;
                }
                target.SendMessageToComponents(m.Method, m.Argument ?? "");
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Clear() => Queue.Clear();
}
