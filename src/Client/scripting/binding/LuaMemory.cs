using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace sluaAux;

/// <summary>
/// The machine's allocator: every block the scripts' machine takes or gives back is counted, and past the limit a
/// growth fails, which the machine turns into its memory error in the running script.
/// </summary>
/// <remarks>
/// A failed allocation unwinds the machine's stack by a long jump. Across the client's own frames that would be
/// unsafe, so growth is refused only while script code runs under a protected call with no client frame above it
/// (<see cref="MayRefuse"/>); what the client pushes itself always gets its memory, a little past the limit at most.
/// </remarks>
internal sealed class LuaMemory
{
    private const int TracebackLevels = 20;

    public LuaMemory(long limit)
    {
        Limit = limit;
        Allocator = Allocate;
    }

    /// <summary>Kept here so the native side's function pointer stays valid as long as the machine.</summary>
    public LuaAlloc Allocator { get; }

    public long Limit { get; set; }

    public long InUse { get; private set; }

    /// <summary>True while script code runs under a protected call of the client, with no client frame above it.</summary>
    public bool MayRefuse { get; set; }

    /// <summary>The machine whose stack a refusal reads for its traceback.</summary>
    public Lua? Machine { get; set; }

    private string? _refusedAt;

    /// <summary>The traceback of the last refused allocation, once.</summary>
    public string? TakeTraceback()
    {
        string? trace = _refusedAt;
        _refusedAt = null;
        return trace;
    }

    private IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        // Without a block, osize is the kind of object to come, not a size.
        long old = ptr == IntPtr.Zero ? 0 : (long)(ulong)osize;
        if (nsize == UIntPtr.Zero)
        {
            if (ptr != IntPtr.Zero)
            {
                Marshal.FreeHGlobal(ptr);
                InUse -= old;
            }
            return IntPtr.Zero;
        }
        long growth = (long)(ulong)nsize - old;
        if (growth > 0 && MayRefuse && InUse + growth > Limit)
        {
            _refusedAt = Traceback();
            return IntPtr.Zero;
        }
        IntPtr block;
        try { block = Marshal.ReAllocHGlobal(ptr, (IntPtr)(long)(ulong)nsize); }
        catch (OutOfMemoryException) { return IntPtr.Zero; }
        InUse += growth;
        return block;
    }

    /// <summary>
    /// The running script's stack in the form of the machine's own traceback. Reads only call records and function
    /// descriptions, which take no memory of the machine, so it is safe inside an allocation.
    /// </summary>
    private string? Traceback()
    {
        var lua = Machine;
        if (lua is null) return null;
        var text = new StringBuilder("stack traceback:");
        var ar = new LuaDebug();
        for (int level = 0; level < TracebackLevels && lua.GetStack(level, ref ar) != 0; level++)
        {
            if (!lua.GetInfo("Sln", ref ar)) break;
            text.Append("\n\t").Append(ar.ShortSource);
            if (ar.CurrentLine > 0) text.Append(':').Append(ar.CurrentLine);
            text.Append(": in ");
            if (ar.What == "main") text.Append("main chunk");
            else if (!string.IsNullOrEmpty(ar.Name)) text.Append("function '").Append(ar.Name).Append('\'');
            else if (ar.What == "C") text.Append("?");
            else text.Append("function <").Append(ar.ShortSource).Append(':').Append(ar.LineDefined).Append('>');
        }
        return text.ToString();
    }
}
