using System.Numerics;
using System.Runtime.CompilerServices;
using KeraLua;

namespace sluaAux;

/// <summary>
/// A small value type that crosses to the scripts inside its userdata: the bytes of the value, no id and no boxed
/// copy. Every crossing is a new userdata, so a script holds a copy, as a value type should behave.
/// </summary>
internal abstract class LuaInline
{
    private static readonly Dictionary<Type, LuaInline> Known = new()
    {
        [typeof(Vector2)] = LuaInline<Vector2>.Instance,
        [typeof(Vector3)] = LuaInline<Vector3>.Instance,
        [typeof(Vector4)] = LuaInline<Vector4>.Instance,
        [typeof(Quaternion)] = LuaInline<Quaternion>.Instance,
        [typeof(Engine.Color)] = LuaInline<Engine.Color>.Instance,
        [typeof(Engine.Rect)] = LuaInline<Engine.Rect>.Instance,
    };

    /// <summary>The position of the type among the inline types, which a machine uses to find its metatable.</summary>
    public static int Count => 6;

    public static LuaInline? Of(Type type) => Known.GetValueOrDefault(type);

    public abstract Type Type { get; }
    public abstract int Slot { get; }

    /// <summary>A boxed copy, for the general paths (conversion to object, the overload choice's argument array).</summary>
    public abstract object Box(IntPtr block);

    /// <summary>Puts a boxed value of the type back into a block, after a general call that may have changed it.</summary>
    public abstract void Unbox(IntPtr block, object boxed);

    public abstract bool Equal(IntPtr a, IntPtr b);

    public abstract void PushBoxed(LuaState state, Lua lua, object boxed);
}

internal sealed unsafe class LuaInline<T> : LuaInline where T : unmanaged
{
    public static readonly LuaInline<T> Instance = new();
    private static int _slot = -1;

    private LuaInline() { }

    /// <summary>-1 for a type that is not inline.</summary>
    public static int StaticSlot
    {
        get
        {
            if (_slot == -1) _slot = typeof(T) == typeof(Vector2) ? 0 : typeof(T) == typeof(Vector3) ? 1 : typeof(T) == typeof(Vector4) ? 2
                : typeof(T) == typeof(Quaternion) ? 3 : typeof(T) == typeof(Engine.Color) ? 4 : typeof(T) == typeof(Engine.Rect) ? 5 : -2;
            return _slot < 0 ? -1 : _slot;
        }
    }

    public override Type Type => typeof(T);
    public override int Slot => StaticSlot;

    public static T Read(IntPtr block) => Unsafe.ReadUnaligned<T>((void*)block);

    public static void Write(IntPtr block, T value) => Unsafe.WriteUnaligned((void*)block, value);

    public override object Box(IntPtr block) => Read(block);

    public override void Unbox(IntPtr block, object boxed) => Write(block, (T)boxed);

    public override bool Equal(IntPtr a, IntPtr b) => EqualityComparer<T>.Default.Equals(Read(a), Read(b));

    public override void PushBoxed(LuaState state, Lua lua, object boxed) => state.PushValue(lua, (T)boxed);
}
