using BenchmarkDotNet.Attributes;
using EventManager;

namespace Bench;

/// <summary>100,000 events queued, then drained once, against a plain locked queue doing the same work.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private const int Count = 100_000;
    private const uint Id = 4242;
    private EventMultiArgs[] _payloads = [];
    private int _delivered;

    // Reference: a queue and a lock, with the same per-event work (stamp the id, look the handler up, call it).
    private readonly object _refLock = new();
    private readonly Queue<EventMultiArgs> _refQueue = new();
    private readonly Dictionary<uint, DelegateType.EventCallback> _refHandlers = new();
    private readonly object _refBoxedId = Id;

    [GlobalSetup]
    public void Setup()
    {
        _payloads = new EventMultiArgs[Count];
        for (int i = 0; i < Count; i++)
        {
            _payloads[i] = new EventMultiArgs();
            _payloads[i].AddArg("EVENT_ID", Id);
        }
        DelegateType.EventCallback handler = _ => _delivered++;
        EventSystem.RegisterEvent(Id, handler);
        _refHandlers[Id] = handler;
        // Warm both queues to their steady-state size.
        QueueAndDrain();
        PlainLockedQueue();
    }

    [Benchmark]
    public int QueueAndDrain()
    {
        _delivered = 0;
        foreach (EventMultiArgs args in _payloads) EventSystem.CallEvent(Id, args, false);
        EventSystem.update();
        return _delivered;
    }

    [Benchmark(Baseline = true)]
    public int PlainLockedQueue()
    {
        _delivered = 0;
        foreach (EventMultiArgs args in _payloads)
        {
            if (!_refHandlers.ContainsKey(Id)) continue;
            args.AddArg("EVENT_ID", _refBoxedId);
            lock (_refLock) _refQueue.Enqueue(args);
        }
        lock (_refLock)
        {
            while (_refQueue.TryDequeue(out EventMultiArgs? args))
            {
                var id = (uint)args.GetDictionary()["EVENT_ID"]!;
                if (_refHandlers.TryGetValue(id, out var handler)) handler(args);
            }
        }
        return _delivered;
    }
}
