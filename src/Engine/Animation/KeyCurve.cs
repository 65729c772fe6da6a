namespace Engine;

/// <summary>How a curve answers for times before its first key or after its last.</summary>
public enum CurveWrap { Once, Clamp, Loop, PingPong }

/// <summary>One key: a value at a time, with the slopes coming in and going out (an infinite slope holds the value).</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>
/// A value over time through keys, joined by cubic Hermite segments. <see cref="CurveWrap.Once"/> and
/// <see cref="CurveWrap.Clamp"/> hold the end key; <see cref="CurveWrap.Loop"/> repeats the keyed span and
/// <see cref="CurveWrap.PingPong"/> runs it back and forth.
/// </summary>
public sealed class KeyCurve
{
    private readonly List<CurveKey> _keys = new();

    public KeyCurve() { }

    /// <summary>Keys out of time order are sorted, with one warning.</summary>
    public KeyCurve(params CurveKey[] keys) : this(keys, null) { }

    internal KeyCurve(IEnumerable<CurveKey> keys, string? source)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys.AddRange(keys);
        for (int i = 1; i < _keys.Count; i++)
        {
            if (_keys[i].Time >= _keys[i - 1].Time) continue;
            EngineLog.Warning(source is null ? "Curve keys out of time order were sorted." : $"Curve keys out of time order were sorted in {source}.");
            // A stable sort keeps keys of equal times in the order given.
            var sorted = _keys.OrderBy(k => k.Time).ToList();
            _keys.Clear();
            _keys.AddRange(sorted);
            break;
        }
    }

    public CurveWrap Before { get; set; } = CurveWrap.Clamp;
    public CurveWrap After { get; set; } = CurveWrap.Clamp;

    public IReadOnlyList<CurveKey> Keys => _keys;
    public int KeyCount => _keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped both ways.</summary>
    public static KeyCurve Line(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new KeyCurve(new CurveKey(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new KeyCurve(new CurveKey(t0, v0, 0, slope), new CurveKey(t1, v1, slope, 0));
    }

    /// <summary>Adds a key with slopes smoothed from its neighbours; its index, or −1 when a key already has that time.</summary>
    public int AddKey(float time, float value)
    {
        int at = AddKey(new CurveKey(time, value));
        if (at < 0) return at;
        float slope = 0;
        if (_keys.Count > 1)
        {
            var prev = _keys[Math.Max(0, at - 1)];
            var next = _keys[Math.Min(_keys.Count - 1, at + 1)];
            if (next.Time > prev.Time) slope = (next.Value - prev.Value) / (next.Time - prev.Time);
        }
        _keys[at] = _keys[at] with { InTangent = slope, OutTangent = slope };
        return at;
    }

    /// <summary>The key's index in time order, or −1 when a key already has its time (or the time is not a number).</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time)) return -1;
        int at = 0;
        while (at < _keys.Count && _keys[at].Time < key.Time) at++;
        if (at < _keys.Count && _keys[at].Time == key.Time) return -1;
        _keys.Insert(at, key);
        return at;
    }

    /// <summary>False, changing nothing, when there is no key at that index.</summary>
    public bool RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Count) return false;
        _keys.RemoveAt(index);
        return true;
    }

    public void ClearKeys() => _keys.Clear();

    /// <summary>The value at a time; 0 with no keys.</summary>
    public float Evaluate(float time)
    {
        // The common case, a time inside a curve of two keys, stays small enough to be inlined.
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 2)
        {
            ref readonly var a = ref keys[0];
            ref readonly var b = ref keys[1];
            if (time > a.Time && time < b.Time) return Segment(in a, in b, time);
        }
        return EvaluateAnywhere(time);
    }

    private float EvaluateAnywhere(float time)
    {
        var keys = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys);
        int n = keys.Length;
        if (n == 0) return 0;
        ref readonly var first = ref keys[0];
        if (n == 1 || float.IsNaN(time)) return first.Value;
        ref readonly var last = ref keys[n - 1];
        if (time <= first.Time || time >= last.Time)
        {
            float span = last.Time - first.Time;
            if (time < first.Time) time = Wrap(time, first.Time, span, Before);
            else if (time > last.Time) time = Wrap(time, first.Time, span, After);
            if (time <= first.Time) return first.Value;
            if (time >= last.Time) return last.Value;
        }

        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(in keys[lo], in keys[hi], time);
    }

    private static float Wrap(float time, float start, float span, CurveWrap wrap)
    {
        if (span <= 0 || wrap is CurveWrap.Once or CurveWrap.Clamp || float.IsInfinity(time))
            return time < start ? start : start + span;
        double offset = time - start;
        if (wrap == CurveWrap.Loop)
        {
            double m = offset - Math.Floor(offset / span) * span;
            return start + (float)m;
        }
        double p = offset - Math.Floor(offset / (2.0 * span)) * 2.0 * span;
        return start + (float)(p <= span ? p : 2.0 * span - p);
    }

    private static float Segment(in CurveKey a, in CurveKey b, float time)
    {
        float dt = b.Time - a.Time;
        float m0 = a.OutTangent, m1 = b.InTangent;
        // An infinite slope on either side holds the value to the next key (stepped keys).
        if (!float.IsFinite(m0 + m1)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h01 = 3 * s2 - 2 * s3;
        return a.Value + (b.Value - a.Value) * h01 + dt * ((s3 - 2 * s2 + s) * m0 + (s3 - s2) * m1);
    }
}
