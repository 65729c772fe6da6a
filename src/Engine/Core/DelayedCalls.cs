/*
 * Holds calls of behaviours' named methods until game time reaches their due time, and finds such
 * methods by reflection. Schedule turns the name into a ready Action through MethodCalls, so
 * RunDue, called in each frame's task phase, only compares times and invokes. Cancelling merely
 * flags an entry; the list shrinks in RunDue's closing sweep, which keeps indices steady while
 * called methods schedule or cancel others. The target's PendingCalls counter follows its entries,
 * so that Cancel and IsPending can skip the scan at zero.
 */
using System.Reflection;

namespace Engine;

/// <summary>Calls of a behaviour's method by name after a delay in game time, once or repeating.</summary>
internal static class DelayedCalls
{
    private sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public required Action Call;
        public double Due;
        /// <summary>
        /// Zero or below makes the call run once.
        /// </summary>
        public float Period;
        public bool Cancelled;
        public int ScheduledFrame;
    }

    private static readonly List<Entry> Pending = new();

    internal static void Schedule(Behaviour target, string method, float delay, float period)
    {
        ArgumentNullException.ThrowIfNull(method);
        // The name is looked up and put to the gate here, while the caller's restriction is in
        // force; RunDue does neither again.
        var call = MethodCalls.ParameterlessCall(target, method);
        if (call is null)
        {
            EngineLog.Error($"'{target.Name}' has no method '{method}' without parameters to call later on {target.GetType().Name}.");
            return;
        }
        Pending.Add(new Entry
        {
            Target = target, Method = method, Call = call,
            Due = Time.GameTimePrecise + Math.Max(0, delay), Period = period,
            ScheduledFrame = Time.FrameCount,
        });
        target.PendingCalls++;
    }

    internal static void Cancel(Behaviour target, string? method)
    {
        if (target.PendingCalls == 0) return;
        foreach (var e in Pending)
        {
            // A null method matches each entry of the target. Flagged entries are passed over so
            // that the counter drops once per entry.
            if (e.Cancelled || e.Target != target || (method is not null && e.Method != method)) continue;
            e.Cancelled = true;
            target.PendingCalls--;
        }
    }

    internal static bool IsPending(Behaviour target, string method)
    {
        if (target.PendingCalls == 0) return false;
        foreach (var e in Pending)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    /// <summary>Task phase: due calls run, at most once per frame each; none in the frame it was scheduled.</summary>
    internal static void RunDue()
    {
        if (Pending.Count == 0) return;
        double now = Time.GameTimePrecise;
        // The count is taken before the loop because a call may append entries; those lie past it
        // and wait for a later frame.
        int count = Pending.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var e = Pending[i];
            if (e.Cancelled) { removed = true; continue; }
            if (e.Due > now || e.ScheduledFrame >= Time.FrameCount) continue;
            if (!e.Target.IsAlive) { e.Cancelled = true; removed = true; continue; }
            // The entry is updated before its call, so a one-shot method already counts as not
            // pending and can schedule itself again. A repeat steps from its due time, not from
            // now: due 1.0, period 0.5, run at 1.7 gives 1.5, so it runs again next frame to catch
            // up.
            if (e.Period > 0) e.Due += e.Period;
            else { e.Cancelled = true; e.Target.PendingCalls--; removed = true; }
            try { e.Call(); }
            catch (Exception ex) { EngineLog.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, e.Target); }
        }
        if (removed) Pending.RemoveAll(static e => e.Cancelled);
    }

    internal static void Clear() => Pending.Clear();
}

/// <summary>Finding and calling methods by name, public or not, with their lookups cached per type.</summary>
internal static class MethodCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<(Type, string, bool), MethodInfo?> Cache = new();

    private static MethodInfo? Lookup(Type type, string name, bool withText)
    {
        var key = (type, name, withText);
        if (Cache.TryGetValue(key, out var found)) return found;
        Type[] parameters = withText ? [typeof(string)] : Type.EmptyTypes;
        // Reflection does not return a base class's private methods through a derived type, so
        // each level is searched by itself, most derived first. The walk ends before Behaviour,
        // whose own methods stay out of reach by name.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            found = t.GetMethod(name, Flags, null, parameters, null);
            if (found is not null) break;
        }
        // Misses are stored as null too, so an absent name costs one walk per type.
        Cache[key] = found;
        return found;
    }

    /// <summary>The call of name(); null when there is none. Throws when a restricted caller may not reach it.</summary>
    internal static Action? ParameterlessCall(Behaviour target, string name)
    {
        var m = Lookup(target.GetType(), name, false);
        if (m is null) return null;
        NamedCallGate.Check(target, m);
        // A void method gets a direct delegate, whose exceptions arrive unwrapped; others go
        // through Invoke, which wraps them, hence the unwrapping in RunDue.
        if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(target);
        return () => m.Invoke(target, null);
    }

    /// <summary>name(text), or name() when there is no text or no text overload; null when neither exists.</summary>
    internal static MethodInfo? ResolveWithText(Behaviour target, string name, string? text, out bool passText)
    {
        var type = target.GetType();
        MethodInfo? m = null;
        passText = false;
        if (text is not null) { m = Lookup(type, name, true); passText = m is not null; }
        m ??= Lookup(type, name, false);
        // With null text, name() was tried first; a method that exists only as name(string) is
        // then called with null.
        if (m is null && text is null) { m = Lookup(type, name, true); passText = m is not null; }
        return m;
    }

    internal static void Call(Behaviour target, MethodInfo m, bool passText, string? text)
    {
        using var unrestricted = NamedCallGate.Lift();
        try { m.Invoke(target, passText ? [text] : null); }
        catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, target); }
    }

    internal static void ClearCache() => Cache.Clear();
}
