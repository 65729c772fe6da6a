/*
 * Holds a script table through a number in Lua's registry and reads or writes it over the owner's
 * stack. Enter checks the call and pushes the table, and each accessor then pops whatever it
 * pushed, so the stack ends level. Access is raw and runs no metamethods. Dispose or the finalizer
 * gives the number back to the owner.
 */
using KeraLua;

namespace sluaAux;

/// <summary>A client reference to a script table (main thread).</summary>
public sealed class LuaTable : IDisposable
{
    /// <summary>
    /// The registry key of the table; 0 after Dispose, and only positive values count as live.
    /// </summary>
    private int _ref;

    internal LuaTable(LuaState owner, int reference)
    {
        Owner = owner;
        _ref = reference;
    }

    /// <summary>
    /// Runs on the finalizer thread, which must not touch the Lua stack, so it only hands the
    /// number to the owner.
    /// </summary>
    ~LuaTable() => Owner.ReleaseLater(_ref);

    internal LuaState Owner { get; }

    /// <summary>The length of the sequence part (no metamethods).</summary>
    public int Length
    {
        get
        {
            var lua = Enter();
            int n = (int)lua.RawLen(-1);
            lua.Pop(1);
            return n;
        }
    }

    /// <summary>Element by integer index, from 1; null for nil.</summary>
    public object? this[int index]
    {
        get
        {
            var lua = Enter();
            lua.RawGetInteger(-1, index);
            return Take(lua);
        }
        set
        {
            var lua = Enter();
            Owner.Push(lua, value);
            // The value is on top and the table below it at -2; the call pops the value, leaving
            // the table to pop.
            lua.RawSetInteger(-2, index);
            lua.Pop(1);
        }
    }

    /// <summary>Element by text key; null for nil.</summary>
    public object? this[string key]
    {
        get
        {
            var lua = Enter();
            lua.PushString(key);
            lua.RawGet(-2);
            return Take(lua);
        }
        set
        {
            var lua = Enter();
            lua.PushString(key);
            Owner.Push(lua, value);
            // Key and value lie above the table, hence -3; the call pops both.
            lua.RawSet(-3);
            lua.Pop(1);
        }
    }

    /// <summary>Every key and value pair in the table's iteration order (taken whole before the caller sees them).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var lua = Enter();
        var result = new List<KeyValuePair<object, object?>>();
        // A nil key makes Next start at the first pair.
        lua.PushNil();
        while (lua.Next(-2))
        {
            object? key = Owner.ToObject(lua, -2);
            if (key is not null) result.Add(new(key, Owner.ToObject(lua, -1)));
            // Pops only the value, because Next needs the key to find the following pair. At the
            // end Next pushes nothing, leaving just the table.
            lua.Pop(1);
        }
        lua.Pop(1);
        return result;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        Owner.ReleaseLater(_ref);
        _ref = 0;
    }

    /// <summary>
    /// Pushes exactly one value, nil once disposed, so the caller's stack count holds either way.
    /// </summary>
    internal void PushSelf(Lua lua)
    {
        if (_ref > 0) lua.RawGetInteger(LuaRegistry.Index, _ref);
        else lua.PushNil();
    }

    /// <summary>
    /// Leaves the table on top for the caller to pop. The checks come before the push, so a
    /// disposed table throws with nothing added to the stack.
    /// </summary>
    private Lua Enter()
    {
        Engine.MainThread.Assert();
        Owner.EnterMain();
        if (_ref <= 0) throw new ObjectDisposedException(nameof(LuaTable));
        var lua = Owner.RawState;
        lua.RawGetInteger(LuaRegistry.Index, _ref);
        return lua;
    }

    private object? Take(Lua lua)
    {
        object? value = Owner.ToObject(lua, -1);
        // Removes the value and the table that Enter pushed.
        lua.Pop(2);
        return value;
    }
}
