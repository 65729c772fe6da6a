using System.Runtime.InteropServices;

namespace sluaAux;

/// <summary>Entry points of the Lua library that the wrapper only offers with a managed copy in between.</summary>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    /// <summary>Pushes bytes as a Lua string (the machine copies them).</summary>
    [LibraryImport(Library, EntryPoint = "lua_pushlstring")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    public static partial IntPtr PushText(IntPtr state, byte* bytes, nuint length);
}
