using System.Reflection;
using System.Runtime.InteropServices;
using Engine;
using KeraLua;

namespace sluaAux;

// Exported classes: class tables under their full names, one metatable per type for its objects.
public sealed partial class LuaState
{
    private readonly List<LuaMethodGroup> _groups = new();
    private readonly List<Func<Lua, int>> _raws = new();
    private readonly Dictionary<Type, int> _instanceMeta = new();
    private readonly Dictionary<Type, int> _metaByRuntimeType = new();
    private readonly HashSet<Type> _classes = new();
    private int _opaqueMeta, _delegateMeta;
    // The binding's object metatables by address: a userdata is the binding's only if its metatable is one of them.
    // Scripts cannot set a userdata's metatable, and collected tables never move.
    // An inline value type's metatable maps to its kind; an object metatable (ids into the object table) to null.
    private readonly Dictionary<IntPtr, LuaInline?> _objectMetas = new();

    private static readonly unsafe KeraLua.LuaFunction InvokeFn = Entry(&InvokeEntry);
    private static readonly KeraLua.LuaFunction RawFn = ClientSide(CallRaw);
    private static readonly unsafe KeraLua.LuaFunction GetObjectFn = Entry(&GetObjectEntry);
    private static readonly unsafe KeraLua.LuaFunction SetObjectFn = Entry(&SetObjectEntry);
    private static readonly unsafe KeraLua.LuaFunction GetValueFn = Entry(&GetValueEntry);
    private static readonly unsafe KeraLua.LuaFunction SetValueFn = Entry(&SetValueEntry);
    private static readonly unsafe KeraLua.LuaFunction StaticGetFn = Entry(&StaticGetEntry);
    private static readonly unsafe KeraLua.LuaFunction StaticSetFn = Entry(&StaticSetEntry);

    // The calls and member accesses that scripts make most are unmanaged entry points: the machine calls them
    // directly, without a delegate's thunk. A delegate made from the pointer gives that same pointer back to it.
    private static unsafe KeraLua.LuaFunction Entry(delegate* unmanaged[Cdecl]<IntPtr, int> entry) =>
        Marshal.GetDelegateForFunctionPointer<KeraLua.LuaFunction>((IntPtr)entry);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int InvokeEntry(IntPtr handle) => ClientSide(handle, Holder.None, set: false, invoke: true);
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int GetObjectEntry(IntPtr handle) => ClientSide(handle, Holder.Object, set: false);
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int SetObjectEntry(IntPtr handle) => ClientSide(handle, Holder.Object, set: true);
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int GetValueEntry(IntPtr handle) => ClientSide(handle, Holder.Value, set: false);
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int SetValueEntry(IntPtr handle) => ClientSide(handle, Holder.Value, set: true);
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int StaticGetEntry(IntPtr handle) => ClientSide(handle, Holder.None, set: false);
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int StaticSetEntry(IntPtr handle) => ClientSide(handle, Holder.None, set: true);

    /// <summary>As <see cref="ClientSide(KeraLua.LuaFunction)"/> for the entry points; nothing may escape an unmanaged entry.</summary>
    private static int ClientSide(IntPtr handle, Holder kind, bool set, bool invoke = false)
    {
        try
        {
            var memory = Of(handle)?._memory;
            if (memory is null || !memory.MayRefuse) return invoke ? Invoke(handle) : Access(handle, kind, set);
            memory.MayRefuse = false;
            try { return invoke ? Invoke(handle) : Access(handle, kind, set); }
            finally { memory.MayRefuse = true; }
        }
        catch (Exception e)
        {
            EngineLog.Error("Script binding call failed: " + e.Message);
            return 0;
        }
    }

    // Every member a metatable or class table of this machine reaches, by the number its Lua side passes.
    private readonly List<LuaMember> _members = new();

    private enum Holder { None, Object, Value }

    private static readonly KeraLua.LuaFunction GcFn = ClientSide(Collect);
    private static readonly KeraLua.LuaFunction EqFn = ClientSide(AreEqual);
    private static readonly KeraLua.LuaFunction ToTextFn = ClientSide(ToText);
    private static readonly KeraLua.LuaFunction DelegateCallFn = ClientSide(CallDelegate);
    private static readonly Func<object, MethodInfo, bool> ScriptCallableFn = LuaTypeMeta.ScriptCallable;

    /// <summary>Puts the class table of an exported type in the globals under its full name (once).</summary>
    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        EnterMain();
        if (!LuaExports.IsExported(type)) throw new ArgumentException($"{type.FullName} carries no export mark and is not registered for export.", nameof(type));
        if (!_classes.Add(type)) return;
        var lua = _lua;
        var meta = LuaTypeMeta.Of(type);

        lua.NewTable();
        foreach (var group in meta.StaticMethods.Values)
        {
            PushGroup(lua, group);
            lua.SetField(-2, group.Name);
        }
        foreach (var (name, raw) in meta.RawFunctions)
        {
            PushRaw(lua, raw);
            lua.SetField(-2, name);
        }
        if (meta.EnumValues is not null)
            foreach (var (name, value) in meta.EnumValues)
            {
                PushNumber(lua, value);
                lua.SetField(-2, name);
            }

        lua.NewTable();
        lua.PushString(meta.LuaName);
        lua.SetField(-2, "__name");
        lua.RawGetInteger(LuaRegistry.Index, _indexMakerRef);
        lua.NewTable();
        PushMemberIds(lua, meta.StaticList);
        lua.PushCopy(-1);
        lua.Insert(-4);
        lua.PushCFunction(StaticGetFn);
        lua.Call(3, 1);
        lua.SetField(-3, "__index");
        lua.RawGetInteger(LuaRegistry.Index, _newIndexMakerRef);
        lua.Insert(-2);
        lua.PushCFunction(StaticSetFn);
        lua.PushString(meta.LuaName);
        lua.Call(3, 1);
        lua.SetField(-2, "__newindex");
        if (meta.Constructor is not null)
        {
            PushGroup(lua, meta.Constructor);
            lua.PushCopy(-1);
            lua.SetField(-4, "New");
            lua.RawGetInteger(LuaRegistry.Index, _callMakerRef);
            lua.Insert(-2);
            lua.Call(1, 1);
            lua.SetField(-2, "__call");
        }
        lua.SetMetaTable(-2);
        SetPath(lua, meta.LuaName);
    }

    public bool IsRegistered(Type type) => _classes.Contains(type);

    private void PushGroup(Lua lua, LuaMethodGroup group)
    {
        _groups.Add(group);
        lua.PushInteger(_groups.Count - 1);
        PushWrapped(lua, InvokeFn, 1, group.FixedResults);
    }

    private void PushRaw(Lua lua, Func<Lua, int> raw)
    {
        _raws.Add(raw);
        lua.PushInteger(_raws.Count - 1);
        PushWrapped(lua, RawFn, 1);
    }

    /// <summary>Sets the value on top of the stack at a dotted path of the globals, making the namespace tables it lacks.</summary>
    private static void SetPath(Lua lua, string path)
    {
        var parts = path.Split('.');
        lua.PushGlobalTable();
        for (int i = 0; i < parts.Length - 1; i++)
        {
            lua.PushString(parts[i]);
            if (lua.RawGet(-2) != LuaType.Table)
            {
                lua.Pop(1);
                lua.NewTable();
                lua.PushString(parts[i]);
                lua.PushCopy(-2);
                lua.RawSet(-4);
            }
            lua.Remove(-2);
        }
        lua.PushString(parts[^1]);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(2);
    }

    /// <summary>The metatable for objects of a runtime type: its own when exported, else its nearest exported base's, else one without members.</summary>
    private int MetatableOf(Lua lua, Type runtimeType)
    {
        if (_metaByRuntimeType.TryGetValue(runtimeType, out int known)) return known;
        int result;
        Type? exported = runtimeType;
        while (exported is not null && !LuaExports.IsExported(exported)) exported = exported.BaseType;
        if (exported is not null) result = InstanceMetatable(lua, exported);
        else if (runtimeType.IsValueType && LuaInline.Of(runtimeType) is { } inline) result = BareMetatable(lua, "object", callable: false, inline);
        else if (typeof(Delegate).IsAssignableFrom(runtimeType)) result = _delegateMeta = _delegateMeta != 0 ? _delegateMeta : BareMetatable(lua, "delegate", callable: true);
        else result = _opaqueMeta = _opaqueMeta != 0 ? _opaqueMeta : BareMetatable(lua, "object", callable: false);
        _metaByRuntimeType[runtimeType] = result;
        return result;
    }

    /// <summary>Member name to its number in this machine's member list, the key the accessors take.</summary>
    private void PushMemberIds(Lua lua, LuaMember[] members)
    {
        lua.CreateTable(0, members.Length);
        foreach (var member in members)
        {
            lua.PushInteger(_members.Count);
            _members.Add(member);
            lua.SetField(-2, member.Name);
        }
    }

    private int InstanceMetatable(Lua lua, Type type)
    {
        if (_instanceMeta.TryGetValue(type, out int known)) return known;
        var meta = LuaTypeMeta.Of(type);
        var inline = type.IsValueType ? LuaInline.Of(type) : null;
        lua.NewTable();
        CommonMetaFields(lua, meta.LuaName, inline);
        lua.RawGetInteger(LuaRegistry.Index, _indexMakerRef);
        lua.NewTable();
        foreach (var group in meta.InstanceMethods.Values)
        {
            PushGroup(lua, group);
            lua.SetField(-2, group.Name);
        }
        foreach (var (name, raw) in meta.RawFunctions)
        {
            PushRaw(lua, raw);
            lua.SetField(-2, name);
        }
        PushMemberIds(lua, meta.InstanceList);
        lua.PushCopy(-1);
        lua.Insert(-4);
        lua.PushCFunction(inline is null ? GetObjectFn : GetValueFn);
        lua.Call(3, 1);
        lua.SetField(-3, "__index");
        lua.RawGetInteger(LuaRegistry.Index, _newIndexMakerRef);
        lua.Insert(-2);
        lua.PushCFunction(inline is null ? SetObjectFn : SetValueFn);
        lua.PushString(meta.LuaName);
        lua.Call(3, 1);
        lua.SetField(-2, "__newindex");
        _objectMetas.Add(lua.ToPointer(-1), inline);
        int reference = lua.Ref(LuaRegistry.Index);
        _instanceMeta[type] = reference;
        // The class table too, so that an object's class is reachable once an object of it is.
        if (!_classes.Contains(type)) Register(type);
        return reference;
    }

    private int BareMetatable(Lua lua, string name, bool callable, LuaInline? inline = null)
    {
        lua.NewTable();
        CommonMetaFields(lua, name, inline);
        lua.NewTable();
        lua.SetField(-2, "__index");
        if (callable)
        {
            PushWrapped(lua, DelegateCallFn, 0);
            lua.SetField(-2, "__call");
        }
        _objectMetas.Add(lua.ToPointer(-1), inline);
        return lua.Ref(LuaRegistry.Index);
    }

    private void CommonMetaFields(Lua lua, string name, LuaInline? inline)
    {
        lua.PushString(name);
        lua.SetField(-2, "__name");
        // An inline value holds no id to forget: without __gc the collector frees it without a call.
        if (inline is null)
        {
            lua.PushCFunction(GcFn);
            lua.SetField(-2, "__gc");
        }
        PushWrapped(lua, EqFn, 0);
        lua.SetField(-2, "__eq");
        PushWrapped(lua, ToTextFn, 0);
        lua.SetField(-2, "__tostring");
        // Scripts get false for the metatable: its __gc and __index are the binding's alone.
        lua.PushBoolean(false);
        lua.SetField(-2, "__metatable");
    }

    // ----- callbacks; each returns the error mark and a message instead of raising -----

    private static unsafe int Invoke(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        var group = state._groups[(int)LuaNative.ToInteger(handle, Lua.UpValueIndex(1), null)];
        try
        {
            if (!group.CallsByName) return state.InvokeGroup(lua, group);
            using var restricted = Engine.NamedCallGate.Restrict(ScriptCallableFn);
            return state.InvokeGroup(lua, group);
        }
        catch (Exception e)
        {
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            return state.RaiseError(lua, e.Message);
        }
    }

    private int InvokeGroup(Lua lua, LuaMethodGroup group)
    {
        int top = LuaNative.GetTop(lua.Handle);
        object? target = null;
        int first = 1;
        switch (group.Mode)
        {
            case LuaCallMode.Instance:
                first = 2;
                // An inline value's compiled call reads its copy of the value itself, without a boxed one.
                if (group.OnInlineValue) break;
                target = InstanceAt(lua, group);
                break;
            case LuaCallMode.SingleInstance:
                var resolver = LuaTypeMeta.Of(group.Owner).InstanceResolver;
                target = resolver?.Invoke() ?? throw new LuaException($"{group.Name}: there is no {group.Owner.Name} instance");
                first = 2;
                break;
        }
        int argc = Math.Max(0, top - first + 1);
        if (group.Fast is { } fast)
        {
            int pushed = fast(this, lua, target, first, argc);
            if (pushed >= 0) return pushed;
        }
        if (group.OnInlineValue) target = InstanceAt(lua, group);
        var overload = group.Overloads.Length > 1 ? ChooseKnown(lua, group, first, argc) : Choose(lua, group, first, argc);
        if (overload is null)
        {
            if (group.Mode == LuaCallMode.Constructor && argc == 0 && group.Owner.IsValueType)
            {
                Push(lua, Activator.CreateInstance(group.Owner));
                return 1;
            }
            throw new LuaException($"{group.Owner.Name}.{group.Name} takes no {argc} arguments of these kinds");
        }
        // The chosen overload of several through its own compiled call; kinds it does not read plainly fall through.
        if (group.Overloads.Length > 1 && overload.FastFor(group.Mode) is { } chosen)
        {
            int pushed = chosen(this, lua, target, first, argc);
            if (pushed >= 0) return pushed;
        }

        var ps = overload.Parameters;
        var args = new object?[ps.Length];
        int position = first;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (LuaOverload.IsOutOnly(p)) continue;
            if (i == overload.ParamsAt && Expands(lua, overload, position, first + argc))
            {
                var element = p.ParameterType.GetElementType()!;
                var gathered = Array.CreateInstance(element, first + argc - position);
                for (int k = 0; k < gathered.Length; k++) gathered.SetValue(ToType(lua, position++, element), k);
                args[i] = gathered;
                continue;
            }
            if (position < first + argc) args[i] = ToType(lua, position++, p.ParameterType);
            else if (LuaOverload.IsParams(p)) args[i] = Array.CreateInstance(p.ParameterType.GetElementType()!, 0);
            else args[i] = p.DefaultValue is DBNull ? null : p.DefaultValue;
        }

        object? result = overload.Creator is not null ? overload.Creator.Invoke(args.AsSpan()) : overload.Invoker!.Invoke(target, args.AsSpan());
        // A method that changed its value changed the script's copy, as it would a value of its own.
        if (group.OnInlineValue && lua.Type(1) == LuaType.UserData && InlineOf(lua, 1) is { } inline) inline.Unbox(lua.ToUserData(1), target!);
        int results = 0;
        if (overload.ReturnsValue)
        {
            Push(lua, result);
            results++;
        }
        if (overload.HasOutputs)
            for (int i = 0; i < ps.Length; i++)
                if (ps[i].ParameterType.IsByRef)
                {
                    Push(lua, args[i]);
                    results++;
                }
        return results;
    }

    private object InstanceAt(Lua lua, LuaMethodGroup group)
    {
        var target = ObjectAt(lua, 1);
        if (target is null || !group.Owner.IsInstanceOfType(target))
            throw new LuaException($"{group.Name}: call it on a {group.Owner.Name} with ':'");
        return target;
    }

    /// <summary>
    /// The choice for arguments of these kinds, made once per kind pattern: the choice depends only on each
    /// argument's Lua type, whether a number is whole, and the client type a userdata stands for.
    /// </summary>
    private LuaOverload? ChooseKnown(Lua lua, LuaMethodGroup group, int first, int argc)
    {
        const int MaxArguments = 15, MaxObjects = 3;
        if (argc > MaxArguments) return Choose(lua, group, first, argc);
        IntPtr l = lua.Handle;
        ulong kinds = (ulong)argc;
        Type? t0 = null, t1 = null, t2 = null;
        int objects = 0;
        for (int i = 0; i < argc; i++)
        {
            int kind = LuaNative.Type(l, first + i) + 1;
            if (kind == LuaNative.TypeNumber + 1 && LuaNative.IsInteger(l, first + i) != 0) kind = 15;
            else if (kind == LuaNative.TypeUserData + 1)
            {
                var type = TypeOfUserData(lua, first + i);
                if (type is null) kind = 14;
                else if (objects == MaxObjects) return Choose(lua, group, first, argc);
                else
                {
                    if (objects == 0) t0 = type; else if (objects == 1) t1 = type; else t2 = type;
                    objects++;
                }
            }
            kinds |= (ulong)kind << (4 * (i + 1));
        }
        var key = new LuaArgumentKinds(kinds, t0, t1, t2);
        if (group.Choices.TryGetValue(key, out var known)) return known;
        var chosen = Choose(lua, group, first, argc);
        group.Choices[key] = chosen;
        return chosen;
    }

    /// <summary>The overload whose arity takes the arguments and whose parameter kinds fit them best; the first on a tie.</summary>
    private LuaOverload? Choose(Lua lua, LuaMethodGroup group, int first, int argc)
    {
        LuaOverload? best = null;
        int bestScore = -1;
        foreach (var o in group.Overloads)
        {
            if (argc < o.RequiredInputs || (argc > o.Inputs && o.ParamsAt < 0)) continue;
            int score = 0, position = first;
            bool fits = true;
            for (int i = 0; i < o.Parameters.Length; i++)
            {
                var p = o.Parameters[i];
                if (LuaOverload.IsOutOnly(p)) continue;
                if (position >= first + argc) break;
                if (i == o.ParamsAt && Expands(lua, o, position, first + argc))
                {
                    var element = p.ParameterType.GetElementType()!;
                    for (; position < first + argc && fits; position++)
                    {
                        int each = Fit(lua, position, element);
                        fits = each > 0;
                        score += each;
                    }
                    break;
                }
                int fit = Fit(lua, position++, p.ParameterType);
                if (fit == 0) { fits = false; break; }
                score += fit;
            }
            // Exact arity before defaults filled in.
            if (argc == o.Inputs) score++;
            if (fits && score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the arguments from the params parameter's position on go into its array one by one, as C#'s expanded
    /// form: always for several, and for one that is not itself such an array. A lone table is one element where the
    /// element type takes a table, else the array's elements.
    /// </summary>
    private bool Expands(Lua lua, LuaOverload o, int position, int end)
    {
        int remaining = end - position;
        if (remaining != 1) return remaining > 1;
        var arrayType = o.Parameters[o.ParamsAt].ParameterType;
        if (lua.Type(position) == LuaType.Table) return Fit(lua, position, arrayType.GetElementType()!) > 0;
        return Fit(lua, position, arrayType) == 0;
    }

    private static int CallRaw(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        var raw = state._raws[(int)lua.ToInteger(Lua.UpValueIndex(1))];
        try { return raw(lua); }
        catch (Exception e) { return state.RaiseError(lua, e.Message); }
    }

    /// <summary>
    /// Properties and fields by their number in the machine's member list (the Lua side maps the name, and answers
    /// unknown names itself). Stack: object, value block or class table; the number; [the value].
    /// </summary>
    /// <remarks>
    /// Only the index functions of the binding's own metatables call these, and scripts cannot reach those (the
    /// metatable reads as false), so the object at 1 carries the metatable of its holder kind.
    /// </remarks>
    private static unsafe int Access(IntPtr handle, Holder kind, bool set)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        var member = state._members[(int)LuaNative.ToInteger(handle, 2, null)];
        try
        {
            object? target = null;
            IntPtr block = IntPtr.Zero;
            if (kind != Holder.None)
            {
                // A table given the metatable by the raw machine is no holder.
                if (LuaNative.Type(handle, 1) != LuaNative.TypeUserData) return set ? state.RaiseError(lua, $"{member.OwnerName} has no member {member.Name}") : 0;
                block = LuaNative.ToUserData(handle, 1);
                if (kind == Holder.Object)
                {
                    target = state._objects.GetValueOrDefault(Marshal.ReadInt32(block));
                    if (target is null) return set ? state.RaiseError(lua, $"{member.OwnerName} has no member {member.Name}") : 0;
                }
            }
            if (!set)
            {
                if (!member.CanRead) return 0;
                if (member.FastGet is { } get) return get(state, lua, target, block);
                state.Push(lua, member.Get(kind == Holder.Value ? member.Inline!.Box(block) : target));
                return 1;
            }
            if (!member.CanWrite) return state.RaiseError(lua, $"{member.OwnerName}.{member.Name} is read-only");
            if (member.FastSet is { } fastSet && fastSet(state, lua, target, block, 3) >= 0) return 0;
            object? value;
            try { value = state.ToType(lua, 3, member.ValueType); }
            catch (LuaException e) { return state.RaiseError(lua, $"{member.OwnerName}.{member.Name}: {e.Message}"); }
            object? holder = kind == Holder.Value ? member.Inline!.Box(block) : target;
            member.Set(holder, value);
            // The script's copy of a value changes; the object it came from does not.
            if (kind == Holder.Value) member.Inline!.Unbox(block, holder!);
            return 0;
        }
        catch (Exception e)
        {
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            return state.RaiseError(lua, e.Message);
        }
    }

    private static int Collect(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null || state._closed) return 0;
        var lua = state.LuaFor(handle);
        // Only the collector calls this, with one of the binding's userdata; anything else is left alone.
        if (lua.Type(1) != LuaType.UserData || !lua.GetMetaTable(1)) return 0;
        bool ours = state._objectMetas.TryGetValue(lua.ToPointer(-1), out var inline);
        lua.Pop(1);
        if (ours && inline is null) state.Forget(lua, 1);
        return 0;
    }

    private static int AreEqual(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        try
        {
            // Two inline values of one kind compare by value without a boxed copy.
            if (lua.Type(1) == LuaType.UserData && lua.Type(2) == LuaType.UserData && state.InlineOf(lua, 1) is { } kind && state.InlineOf(lua, 2) == kind)
            {
                lua.PushBoolean(kind.Equal(lua.ToUserData(1), lua.ToUserData(2)));
                return 1;
            }
            var a = state.ObjectAt(lua, 1);
            var b = state.ObjectAt(lua, 2);
            lua.PushBoolean(a is not null && (ReferenceEquals(a, b) || a.Equals(b)));
            return 1;
        }
        catch (Exception e) { return state.RaiseError(lua, e.Message); }
    }

    private static int ToText(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        try
        {
            lua.PushString(state.ObjectAt(lua, 1)?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return state.RaiseError(lua, e.Message); }
    }

    /// <summary>A client delegate called from a script: arguments converted to its parameter types.</summary>
    private static int CallDelegate(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        try
        {
            if (state.ObjectAt(lua, 1) is not Delegate del) return state.RaiseError(lua, "not a callable object");
            var ps = del.Method.GetParameters();
            if (del.GetType().GetMethod("Invoke") is { } invoke) ps = invoke.GetParameters();
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = state.ToType(lua, i + 2, ps[i].ParameterType);
            object? result = del.DynamicInvoke(args);
            state.Push(lua, result);
            return 1;
        }
        catch (Exception e)
        {
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            return state.RaiseError(lua, e.Message);
        }
    }
}
