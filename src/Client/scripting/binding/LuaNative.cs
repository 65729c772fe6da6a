using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace sluaAux;

/// <summary>
/// Entry points of the Lua library for the binding's hot paths. The reads and the pushes of plain values below
/// neither allocate nor call back (no metamethod, no collector step), so they skip the GC transition; the two that
/// may allocate take the ordinary one.
/// </summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    /// <summary>Pushes bytes as a Lua string (the machine copies them; may run a collector step).</summary>
    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr PushText(IntPtr state, byte* bytes, nuint length);

    [LibraryImport(Library, EntryPoint = "lua_type")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int Type(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_isinteger")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int IsInteger(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_gettop")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int GetTop(IntPtr state);

    [LibraryImport(Library, EntryPoint = "lua_tointegerx")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial long ToInteger(IntPtr state, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_tonumberx")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial double ToNumber(IntPtr state, int index, int* isNumber);

    [LibraryImport(Library, EntryPoint = "lua_toboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int ToBoolean(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_touserdata")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial IntPtr ToUserData(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_topointer")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial IntPtr ToPointer(IntPtr state, int index);

    /// <summary>Pushes the value's metatable and gives 1, or pushes nothing and gives 0.</summary>
    [LibraryImport(Library, EntryPoint = "lua_getmetatable")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int GetMetaTable(IntPtr state, int index);

    // Only ever drops values the binding pushed itself inside its own frame (never a to-be-closed variable).
    [LibraryImport(Library, EntryPoint = "lua_settop")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void SetTop(IntPtr state, int index);

    [LibraryImport(Library, EntryPoint = "lua_pushinteger")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void PushInteger(IntPtr state, long value);

    [LibraryImport(Library, EntryPoint = "lua_pushnumber")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void PushNumber(IntPtr state, double value);

    [LibraryImport(Library, EntryPoint = "lua_pushboolean")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial void PushBoolean(IntPtr state, int value);

    [LibraryImport(Library, EntryPoint = "lua_rawgeti")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl), typeof(CallConvSuppressGCTransition)])]
    public static partial int RawGetInteger(IntPtr state, int index, long n);

    public const int TypeNumber = 3, TypeUserData = 7, TypeBoolean = 1, TypeNil = 0, TypeNone = -1, TypeString = 4;

    /// <summary>The value's type as the wrapper's enumeration.</summary>
    public static KeraLua.LuaType TypeOf(IntPtr state, int index) => (KeraLua.LuaType)Type(state, index);
}
