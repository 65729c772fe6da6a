using System.Collections.Concurrent;
using System.Reflection;

namespace sluaAux;

/// <summary>How a method's arguments sit on the script stack.</summary>
internal enum LuaCallMode
{
    /// <summary>Position 1 is the object.</summary>
    Instance,
    /// <summary>Arguments from position 1.</summary>
    Static,
    /// <summary>Position 1 is ignored; the manager's single instance is the object.</summary>
    SingleInstance,
    Constructor,
}

/// <summary>One callable form of a method group, with its invoker made once.</summary>
internal sealed class LuaOverload
{
    public LuaOverload(MethodBase method)
    {
        Method = method;
        Parameters = method.GetParameters();
        int required = 0, inputs = 0;
        foreach (var p in Parameters)
        {
            if (p.IsOut && p.ParameterType.IsByRef && !p.IsIn) { HasOutputs = true; continue; }
            if (p.ParameterType.IsByRef) HasOutputs = true;
            inputs++;
            if (!p.HasDefaultValue && !IsParams(p)) required = inputs;
        }
        RequiredInputs = required;
        Inputs = inputs;
        if (Parameters.Length > 0 && IsParams(Parameters[^1])) ParamsAt = Parameters.Length - 1;
        if (method is MethodInfo mi)
        {
            Invoker = MethodInvoker.Create(mi);
            ReturnsValue = mi.ReturnType != typeof(void);
        }
        else
        {
            Creator = ConstructorInvoker.Create((ConstructorInfo)method);
            ReturnsValue = true;
        }
    }

    public MethodBase Method { get; }
    public ParameterInfo[] Parameters { get; }
    public int RequiredInputs { get; }
    public int Inputs { get; }
    /// <summary>The index of the trailing params parameter; -1 when there is none.</summary>
    public int ParamsAt { get; } = -1;
    public bool HasOutputs { get; }
    public bool ReturnsValue { get; }
    public MethodInvoker? Invoker { get; }
    public ConstructorInvoker? Creator { get; }

    private LuaFastCall? _fast;
    private bool _fastTried;

    /// <summary>The compiled call of this overload in its group's mode, made on its first call; null when it has none.</summary>
    public LuaFastCall? FastFor(LuaCallMode mode)
    {
        if (_fastTried) return _fast;
        _fastTried = true;
        // A signature the compiler refuses keeps the general path.
        try { _fast = LuaFastCalls.TryBuild(this, mode); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { _fast = null; }
        return _fast;
    }

    public static bool IsOutOnly(ParameterInfo p) => p.IsOut && p.ParameterType.IsByRef && !p.IsIn;
    public static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);
}

/// <summary>The kinds of a call's arguments: 4 bits each after the count, and the client types of up to three objects.</summary>
internal readonly record struct LuaArgumentKinds(ulong Kinds, Type? First, Type? Second, Type? Third);

internal sealed class LuaMethodGroup(string name, LuaCallMode mode, Type owner, LuaOverload[] overloads)
{
    public string Name { get; } = name;
    public LuaCallMode Mode { get; } = mode;
    public Type Owner { get; } = owner;
    public LuaOverload[] Overloads { get; } = overloads;

    /// <summary>Instance methods of an inline value type: the receiver is a value block, not an object.</summary>
    public bool OnInlineValue { get; } = mode == LuaCallMode.Instance && owner.IsValueType && LuaInline.Of(owner) is not null;

    /// <summary>An engine operation that calls a method named by the script: it may reach only what scripts could call.</summary>
    public bool CallsByName { get; } = overloads.Any(o => o.Method.IsDefined(typeof(Engine.CallsMethodByNameAttribute), false));

    /// <summary>How many results every successful call gives, when all overloads agree; else null.</summary>
    public int? FixedResults { get; } = ResultsOf(mode, overloads);

    private static int? ResultsOf(LuaCallMode mode, LuaOverload[] overloads)
    {
        // A constructor group without overloads still makes a value-type default.
        int? count = mode == LuaCallMode.Constructor ? 1 : null;
        foreach (var o in overloads)
        {
            if (o.HasOutputs) return null;
            int n = o.ReturnsValue ? 1 : 0;
            if (count is { } known && known != n) return null;
            count = n;
        }
        return count;
    }

    /// <summary>The overload chosen before for a pattern of argument kinds (null: none fits).</summary>
    // Shared by every machine of the process (the groups are), and tests run machines on several threads.
    public ConcurrentDictionary<LuaArgumentKinds, LuaOverload?> Choices { get; } = new();

    /// <summary>The compiled call of a group with one overload; null when it has none.</summary>
    public LuaFastCall? Fast => Overloads.Length == 1 ? Overloads[0].FastFor(Mode) : null;
}

internal sealed class LuaMember(string name, PropertyInfo? property, FieldInfo? field, Type owner, bool isStatic)
{
    public string Name { get; } = name;
    public Type ValueType { get; } = property?.PropertyType ?? field!.FieldType;
    public PropertyInfo? Property { get; } = property;
    /// <summary>The script name of the class that shows the member, for messages.</summary>
    public string OwnerName { get; } = LuaTypeMeta.NameOf(owner);
    /// <summary>The inline kind of a value-type owner, whose instances are value blocks.</summary>
    public LuaInline? Inline { get; } = isStatic || !owner.IsValueType ? null : LuaInline.Of(owner);
    public MethodInvoker? Getter { get; } = property?.GetMethod is { IsPublic: true } g ? MethodInvoker.Create(g) : null;
    public MethodInvoker? Setter { get; } = property?.SetMethod is { IsPublic: true } s ? MethodInvoker.Create(s) : null;
    public FieldInfo? Field { get; } = field;
    public bool CanRead => Field is not null || Getter is not null;
    public bool CanWrite => Field is { IsInitOnly: false, IsLiteral: false } || Setter is not null;

    public object? Get(object? target) => Field is not null ? Field.GetValue(target) : Getter!.Invoke(target);

    public void Set(object? target, object? value)
    {
        if (Field is not null) Field.SetValue(target, value);
        else Setter!.Invoke(target, value);
    }

    private LuaMemberGet? _fastGet;
    private LuaMemberSet? _fastSet;
    private bool _getTried, _setTried;

    /// <summary>The compiled read, made on the first read; null when the general path reads it.</summary>
    public LuaMemberGet? FastGet
    {
        get
        {
            if (_getTried) return _fastGet;
            _getTried = true;
            // A constant has no member access to compile; a kind the compiler refuses keeps the general path.
            if (Field is { IsLiteral: true }) return null;
            try { _fastGet = LuaMemberAccessors.TryBuildGet(this, owner, isStatic); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { _fastGet = null; }
            return _fastGet;
        }
    }

    /// <summary>The compiled write, made on the first write; null when the general path writes it.</summary>
    public LuaMemberSet? FastSet
    {
        get
        {
            if (_setTried) return _fastSet;
            _setTried = true;
            try { _fastSet = CanWrite ? LuaMemberAccessors.TryBuildSet(this, owner, isStatic) : null; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { _fastSet = null; }
            return _fastSet;
        }
    }
}

/// <summary>What the scripts see of one exported type; built once per type by reflection and shared by every state.</summary>
internal sealed class LuaTypeMeta
{
    private static readonly ConcurrentDictionary<Type, LuaTypeMeta> Cache = new();

    private LuaTypeMeta(Type type)
    {
        Type = type;
        LuaName = NameOf(type);
        IsSingleInstance = type.IsDefined(typeof(CustomExLuaClassAttribute), false);
        // A single-instance manager shows only its own members: what it inherits (the singleton base, the engine's
        // component and object operations) would let a script destroy, copy or re-run the manager.
        BindingFlags inst = BindingFlags.Public | BindingFlags.Instance | (IsSingleInstance ? BindingFlags.DeclaredOnly : 0);
        BindingFlags stat = BindingFlags.Public | BindingFlags.Static | (IsSingleInstance ? BindingFlags.DeclaredOnly : BindingFlags.FlattenHierarchy);

        InstanceMethods = Groups(type.GetMethods(inst), LuaCallMode.Instance);
        var statics = Groups(type.GetMethods(stat), LuaCallMode.Static);
        if (IsSingleInstance)
        {
            InstanceResolver = FindInstanceRule(type);
            // Static names win: a script calling Class.F expects the static F.
            foreach (var g in Groups(type.GetMethods(inst), LuaCallMode.SingleInstance))
                statics.TryAdd(g.Key, g.Value);
        }
        StaticMethods = statics;
        RawFunctions = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => m.IsDefined(typeof(LuaRawFunctionAttribute), false) && Visible(m)
                && m.ReturnType == typeof(int) && m.GetParameters() is [{ ParameterType: var pt }] && pt == typeof(KeraLua.Lua))
            .ToDictionary(m => m.Name, m => m.CreateDelegate<Func<KeraLua.Lua, int>>(), StringComparer.Ordinal);
        InstanceMembers = Members(type, inst, isStatic: false);
        StaticMembers = Members(type, stat, isStatic: true);
        InstanceList = InstanceMembers.Values.ToArray();
        StaticList = StaticMembers.Values.ToArray();

        if (!IsSingleInstance && !type.IsAbstract && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors(inst).Where(c => Visible(c) && Usable(c)).Select(c => new LuaOverload(c)).ToList();
            if (ctors.Count > 0 || type.IsValueType) Constructor = new LuaMethodGroup("New", LuaCallMode.Constructor, type, ctors.ToArray());
        }
        if (type.IsEnum)
            EnumValues = Enum.GetNames(type).ToDictionary(n => n, n => Convert.ToDouble(Enum.Parse(type, n)), StringComparer.Ordinal);
    }

    public Type Type { get; }
    public string LuaName { get; }
    public bool IsSingleInstance { get; }
    public Func<object?>? InstanceResolver { get; }
    public Dictionary<string, LuaMethodGroup> InstanceMethods { get; }
    public Dictionary<string, LuaMethodGroup> StaticMethods { get; }
    public Dictionary<string, Func<KeraLua.Lua, int>> RawFunctions { get; }
    public Dictionary<string, LuaMember> InstanceMembers { get; }
    public Dictionary<string, LuaMember> StaticMembers { get; }
    /// <summary>The members by position: the key the scripts' accessors pass in place of the name.</summary>
    public LuaMember[] InstanceList { get; }
    public LuaMember[] StaticList { get; }
    public LuaMethodGroup? Constructor { get; }
    public Dictionary<string, double>? EnumValues { get; }

    public static LuaTypeMeta Of(Type type) => Cache.GetOrAdd(type, t => new LuaTypeMeta(t));

    /// <summary>
    /// Whether a script could call the method on the object itself: public, shown by the object's nearest exported
    /// class (an override counts as the method it overrides), not hidden.
    /// </summary>
    public static bool ScriptCallable(object target, MethodInfo method)
    {
        if (!method.IsPublic || method.IsStatic) return false;
        Type? exported = target.GetType();
        while (exported is not null && !LuaExports.IsExported(exported)) exported = exported.BaseType;
        if (exported is null || !Of(exported).InstanceMethods.TryGetValue(method.Name, out var group)) return false;
        var root = method.GetBaseDefinition();
        foreach (var o in group.Overloads)
            if (o.Method is MethodInfo shown && (Same(shown, method) || Same(shown.GetBaseDefinition(), root))) return true;
        return false;
    }

    // The same method whatever type it was reflected from.
    private static bool Same(MethodInfo a, MethodInfo b) =>
        a.MetadataToken == b.MetadataToken && a.Module == b.Module && a.DeclaringType == b.DeclaringType;

    /// <summary>Namespaces become table paths; nested types hang under their outer type.</summary>
    public static string NameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static bool Visible(MemberInfo m) => !m.IsDefined(typeof(DoNotToLuaAttribute), false);

    private static bool UsableType(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && t != typeof(TypedReference);
    }

    private static bool Usable(MethodBase m) =>
        !m.ContainsGenericParameters && m.GetParameters().All(p => UsableType(p.ParameterType))
        && (m is not MethodInfo mi || UsableType(mi.ReturnType) || mi.ReturnType == typeof(void));

    private static Dictionary<string, LuaMethodGroup> Groups(MethodInfo[] methods, LuaCallMode mode) =>
        methods.Where(m => !m.IsSpecialName && Visible(m) && Usable(m) && m.DeclaringType != typeof(object) && !HiddenBelow(m, methods)
                || m.Name == nameof(ToString) && m.GetParameters().Length == 0 && !m.IsStatic)
            .Where(m => !m.IsDefined(typeof(LuaRawFunctionAttribute), false) && !(m.DeclaringType?.IsDefined(typeof(DoNotToLuaAttribute)) ?? false))
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => new LuaMethodGroup(g.Key, mode, g.First().DeclaringType!,
                // Most specific first: a derived override hides the base's same signature.
                g.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                 .Select(s => new LuaOverload(s.OrderByDescending(m => Depth(m.DeclaringType)).First()))
                 .ToArray()), StringComparer.Ordinal);

    /// <summary>A base method that a more derived type hides with a marked method of the same name ("new" and DoNotToLua).</summary>
    private static bool HiddenBelow(MethodInfo m, MethodInfo[] methods)
    {
        foreach (var other in methods)
            if (other.Name == m.Name && other.DeclaringType != m.DeclaringType && !Visible(other)
                && m.DeclaringType!.IsAssignableFrom(other.DeclaringType))
                return true;
        return false;
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    private static Dictionary<string, LuaMember> Members(Type type, BindingFlags flags, bool isStatic)
    {
        var result = new Dictionary<string, LuaMember>(StringComparer.Ordinal);
        foreach (var p in type.GetProperties(flags).OrderByDescending(p => Depth(p.DeclaringType)))
            if (p.GetIndexParameters().Length == 0 && Visible(p) && UsableType(p.PropertyType) && !result.ContainsKey(p.Name))
                result[p.Name] = new LuaMember(p.Name, p, null, type, isStatic);
        foreach (var f in type.GetFields(flags).OrderByDescending(f => Depth(f.DeclaringType)))
            if (Visible(f) && UsableType(f.FieldType) && !result.ContainsKey(f.Name) && !(type.IsEnum && f.IsStatic))
                result[f.Name] = new LuaMember(f.Name, null, f, type, isStatic);
        return result;
    }

    /// <summary>The manager's own rule: a static getInstance (which the singleton base has), else a static Instance property or field.</summary>
    private static Func<object?>? FindInstanceRule(Type type)
    {
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var get = type.GetMethod("getInstance", stat, Type.EmptyTypes);
        if (get is not null && type.IsAssignableFrom(get.ReturnType) || get?.ReturnType.IsAssignableFrom(type) == true)
        {
            var invoker = MethodInvoker.Create(get!);
            return () => invoker.Invoke(null);
        }
        var prop = type.GetProperty("Instance", stat) ?? type.GetProperty("instance", stat);
        if (prop?.GetMethod is { } pg)
        {
            var invoker = MethodInvoker.Create(pg);
            return () => invoker.Invoke(null);
        }
        var field = type.GetField("Instance", stat) ?? type.GetField("instance", stat);
        if (field is not null) return () => field.GetValue(null);
        return null;
    }
}
