using System.Runtime.CompilerServices;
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
/// The allocator runs on every allocation of the scripts, so it is an unmanaged entry point working on native
/// counters; only a refusal reaches the managed object, for its traceback.
/// </remarks>
internal sealed unsafe class LuaMemory : IDisposable
{
    private const int TracebackLevels = 20;

    [StructLayout(LayoutKind.Sequential)]
    private struct Counters
    {
        public long InUse;
        public long Limit;
        public int MayRefuse;
        public IntPtr Owner;
    }

    // Small blocks go to the Lua library's own allocator without a GC transition: realloc and free of a few
    // kilobytes return at once. Large ones (a copy of megabytes may take a while) take the ordinary transition.
    private const nuint QuickBlock = 64 * 1024;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr> LibraryAlloc = FindLibraryAllocator();

    private readonly Counters* _counters;
    private GCHandle _self;
    private string? _refusedAt;

    public LuaMemory(long limit)
    {
        _counters = (Counters*)NativeMemory.AllocZeroed((nuint)sizeof(Counters));
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        _counters->Limit = limit;
        _counters->Owner = GCHandle.ToIntPtr(_self);
        // A delegate made from a native pointer gives that same pointer back to the machine.
        Allocator = Marshal.GetDelegateForFunctionPointer<LuaAlloc>((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate);
    }

    /// <summary>The allocator for the machine; its user data is <see cref="UserData"/>.</summary>
    public LuaAlloc Allocator { get; }

    public IntPtr UserData => (IntPtr)_counters;

    public long Limit
    {
        get => _counters->Limit;
        set => _counters->Limit = value;
    }

    public long InUse => _counters->InUse;

    /// <summary>True while script code runs under a protected call of the client, with no client frame above it.</summary>
    public bool MayRefuse
    {
        get => _counters->MayRefuse != 0;
        set => _counters->MayRefuse = value ? 1 : 0;
    }

    /// <summary>The machine whose stack a refusal reads for its traceback.</summary>
    public Lua? Machine { get; set; }

    /// <summary>The traceback of the last refused allocation, once.</summary>
    public string? TakeTraceback()
    {
        string? trace = _refusedAt;
        _refusedAt = null;
        return trace;
    }

    /// <summary>After the machine is closed: the counters go with it.</summary>
    public void Dispose()
    {
        if (_self.IsAllocated) _self.Free();
        NativeMemory.Free(_counters);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var counters = (Counters*)ud;
        // Without a block, osize is the kind of object to come, not a size.
        long old = ptr == IntPtr.Zero ? 0 : (long)osize;
        if (nsize == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                LibraryAlloc(IntPtr.Zero, ptr, osize, 0);
                counters->InUse -= old;
            }
            return IntPtr.Zero;
        }
        long growth = (long)nsize - old;
        if (growth > 0 && counters->MayRefuse != 0 && counters->InUse + growth > counters->Limit)
        {
            if (GCHandle.FromIntPtr(counters->Owner).Target is LuaMemory owner) owner.Refused();
            return IntPtr.Zero;
        }
        IntPtr block;
        if (nsize <= QuickBlock && (nuint)old <= QuickBlock) block = LibraryAlloc(IntPtr.Zero, ptr, osize, nsize);
        else
        {
            try { block = (IntPtr)NativeMemory.Realloc((void*)ptr, nsize); }
            catch (OutOfMemoryException) { return IntPtr.Zero; }
        }
        if (block == IntPtr.Zero) return IntPtr.Zero;
        counters->InUse += growth;
        return block;
    }

    /// <summary>The allocator the Lua library gives its own states (realloc and free of the C library).</summary>
    private static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr> FindLibraryAllocator()
    {
        using var probe = new Lua(openLibs: false);
        IntPtr ud = IntPtr.Zero;
        var own = probe.GetAllocFunction(ref ud);
        return (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr, nuint, nuint, IntPtr>)Marshal.GetFunctionPointerForDelegate(own);
    }

    private void Refused()
    {
        try { _refusedAt = Traceback(); }
        catch (Exception) { _refusedAt = null; }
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
            else if (ar.What == "C") text.Append('?');
            else text.Append("function <").Append(ar.ShortSource).Append(':').Append(ar.LineDefined).Append('>');
        }
        return text.ToString();
    }
}
