using System.Collections.Concurrent;
using System.Text;
using Engine;
using KeraLua;
using Utils;

namespace sluaAux;

/// <summary>A client error about a script value or call, such as calling a reference that holds no function.</summary>
public sealed class LuaException(string message) : Exception(message);

/// <summary>
/// One Lua virtual machine with the client's binding: a sandboxed standard library, the script loader, the exported
/// classes, and protected calls into scripts. Main thread only, except where a member says otherwise.
/// </summary>
/// <remarks>
/// The sandbox has no io, no process or environment access from os, no debug library, no C modules, no binary chunks
/// and no file-system loading: every script file comes through <see cref="Loader"/> or the built-in resources.
/// Scripts test whether an engine object still exists with <c>Engine.EngineObject.Live(obj)</c>; a destroyed object
/// stays a non-nil value in Lua.
/// </remarks>
public sealed partial class LuaState : IDisposable
{
    private static readonly ConcurrentDictionary<IntPtr, LuaState> States = new();
    private static LuaState? _lastCalled;
    private static readonly byte[] Bom = Encoding.UTF8.GetPreamble();

    /// <summary>The scripts' memory limit unless a host sets another: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private readonly Lua _lua;
    private readonly LuaMemory? _memory;
    private readonly ConcurrentQueue<int> _releasedRefs = new();
    private int _errorHandlerRef, _callMakerRef, _errorMarkRef, _wrapRef, _wrap0Ref, _wrap1Ref, _indexMakerRef, _newIndexMakerRef, _objectCacheRef, _functionIdsRef;
    // Disposed: no call enters any more. Closed: the machine is gone. Between the two the outermost call into the
    // machine is still running (a script that took its own host away), and the close waits for it to return.
    private bool _disposed, _closed;
    private int _callDepth;

    public LuaState() : this(DefaultMemoryLimit) { }

    /// <summary>A machine that allocates through the client within the limit; with null, on Lua's own allocator without one.</summary>
    public LuaState(long? memoryLimit)
    {
        if (memoryLimit is { } limit)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit, nameof(memoryLimit));
            _memory = new LuaMemory(limit);
            _lua = new Lua(_memory.Allocator, _memory.UserData) { Encoding = Encoding.UTF8 };
            _memory.Machine = _lua;
        }
        else _lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        States[_lua.Handle] = this;
        OpenSandbox();
    }

    /// <summary>Bytes the machine may hold; past it a script's allocation fails with Lua's memory error. 0 without a limit.</summary>
    public long MemoryLimit
    {
        get => _memory is null || _closed ? 0 : _memory.Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (_memory is null) throw new InvalidOperationException("This machine runs on Lua's own allocator, without a limit.");
            if (_closed) return;
            _memory.Limit = value;
        }
    }

    /// <summary>Bytes the machine holds now, as its allocator counted them.</summary>
    public long MemoryInUse => _closed ? 0 : _memory?.InUse ?? ((long)_lua.GarbageCollector(LuaGC.Count, 0) * 1024 + _lua.GarbageCollector(LuaGC.Countb, 0));

    /// <summary>
    /// The replaceable script source: path or module name to the file's bytes, null for "not found". While set it is
    /// the only source of script files; while null they come from the built-in text resources.
    /// </summary>
    public Func<string, byte[]?>? Loader { get; set; }

    /// <summary>The raw machine, for raw script functions and the benchmark.</summary>
    public Lua RawState => _lua;

    public bool IsDisposed => _disposed;

    /// <summary>
    /// Runs a script file: (true, its first result) when it ran; (false, null) when it is missing (warning
    /// "Can't find {path}") or failed (the error and its traceback are logged). The chunk is named identity + "@" + path.
    /// </summary>
    public (bool Ok, object? Result) DoFile(string path, string identity = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        EnterMain();
        byte[]? bytes = ReadScript(path);
        if (bytes is null)
        {
            EngineLog.Warning(string.Format("Can't find {0}", path));
            return (false, null);
        }
        return RunChunk(bytes, (identity ?? "") + "@" + path);
    }

    /// <summary>Runs script text under a chunk name; the same reporting as <see cref="DoFile"/>.</summary>
    public (bool Ok, object? Result) DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        EnterMain();
        return RunChunk(Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs script bytes (text only) under a chunk name; the same reporting as <see cref="DoFile"/>.</summary>
    public (bool Ok, object? Result) DoBytes(byte[] bytes, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(chunkName);
        EnterMain();
        return RunChunk(bytes, chunkName);
    }

    /// <summary>A global by name: numbers as doubles, texts, Booleans, tables, functions, client objects; null for nil.</summary>
    public object? this[string name]
    {
        get
        {
            EnterMain();
            // Raw: a metamethod a script put on the globals would run unprotected here.
            _lua.PushGlobalTable();
            _lua.PushString(name);
            _lua.RawGet(-2);
            object? value = ToObject(_lua, -1);
            _lua.Pop(2);
            return value;
        }
        set
        {
            EnterMain();
            _lua.PushGlobalTable();
            _lua.PushString(name);
            Push(_lua, value);
            _lua.RawSet(-3);
            _lua.Pop(1);
        }
    }

    public LuaTable? GetTable(string name) => this[name] as LuaTable;

    public LuaFunction? GetFunction(string name) => this[name] as LuaFunction;

    /// <summary>Calls a global function protected; null when it is missing or fails (logged).</summary>
    public object? CallGlobal(string name, params object?[] args)
    {
        var fn = GetFunction(name);
        return fn?.Call(args);
    }

    /// <summary>No call enters the machine after this; it is closed at once, or when the running call into it returns.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_callDepth == 0) Close();
    }

    /// <summary>A protected call of script code: only under it may the machine refuse a script memory.</summary>
    internal LuaStatus ProtectedCall(Lua lua, int arguments, int results, int handler)
    {
        var memory = _memory;
        if (memory is null) return lua.PCall(arguments, results, handler);
        bool saved = memory.MayRefuse;
        memory.MayRefuse = true;
        try { return lua.PCall(arguments, results, handler); }
        finally { memory.MayRefuse = saved; }
    }

    /// <summary>The error on top of the stack; a memory error, which the handler never sees, with the traceback of its refusal.</summary>
    internal string ErrorText(Lua lua, LuaStatus status)
    {
        string message = lua.ToString(-1, false) ?? "script error";
        if (status == LuaStatus.ErrMem && _memory?.TakeTraceback() is { } trace) message += "\n" + trace;
        return message;
    }

    /// <summary>
    /// The client's side of a callback from script code: while it runs, the machine gives it memory without refusal,
    /// so that no memory error jumps across its frames.
    /// </summary>
    private static KeraLua.LuaFunction ClientSide(KeraLua.LuaFunction callback) => handle =>
    {
        var memory = Of(handle)?._memory;
        if (memory is null || !memory.MayRefuse) return callback(handle);
        memory.MayRefuse = false;
        try { return callback(handle); }
        finally { memory.MayRefuse = true; }
    };

    /// <summary>A call into the machine begins; pair with <see cref="LeaveCall"/> once its stack is tidied.</summary>
    internal void EnterCall() => _callDepth++;

    internal void LeaveCall()
    {
        if (--_callDepth == 0 && _disposed && !_closed) Close();
    }

    private void Close()
    {
        _closed = true;
        States.TryRemove(_lua.Handle, out _);
        Interlocked.CompareExchange(ref _lastCalled, null, this);
        _lua.Close();
        _memory?.Dispose();
        _objects.Clear();
        _ids.Clear();
        _functions.Clear();
    }

    internal static LuaState? Of(IntPtr handle)
    {
        // Callbacks come in runs from the one machine of the process.
        if (_lastCalled is { } last && last._lua.Handle == handle) return last;
        if (States.TryGetValue(handle, out var state)) return _lastCalled = state;
        var main = Lua.FromIntPtr(handle)?.MainThread;
        return main is not null && States.TryGetValue(main.Handle, out state) ? state : null;
    }

    /// <summary>The wrapper for the stack the callback runs on (a coroutine has its own).</summary>
    internal Lua LuaFor(IntPtr handle) => handle == _lua.Handle ? _lua : Lua.FromIntPtr(handle);

    /// <summary>Releases references that finalizers of dropped tables and functions handed over.</summary>
    internal void EnterMain()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaState));
        MainThread.Assert();
        while (_releasedRefs.TryDequeue(out int r)) _lua.Unref(LuaRegistry.Index, r);
    }

    /// <summary>Any thread (finalizers): the reference is let go at the next main-thread entry.</summary>
    internal void ReleaseLater(int reference)
    {
        if (!_disposed && reference > 0) _releasedRefs.Enqueue(reference);
    }

    internal int ErrorHandlerRef => _errorHandlerRef;

    private byte[]? ReadScript(string path)
    {
        var loader = Loader;
        if (loader is null)
        {
            string key = path.EndsWith(".lua", StringComparison.Ordinal) ? path[..^4] : path;
            return BuiltInResources.Load<TextAsset>(key)?.Bytes;
        }
        try { return loader(path); }
        catch (Exception e)
        {
            EngineLog.Error($"Script loader failed on {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Text chunks only; a leading byte-order mark is no part of the script.</summary>
    private LuaStatus LoadText(Lua lua, byte[] bytes, string chunkName)
    {
        if (bytes.AsSpan().StartsWith(Bom)) bytes = bytes[Bom.Length..];
        return lua.LoadBuffer(bytes, chunkName, "t");
    }

    private (bool, object?) RunChunk(byte[] bytes, string chunkName)
    {
        EnterCall();
        try
        {
            int top = _lua.GetTop();
            _lua.RawGetInteger(LuaRegistry.Index, _errorHandlerRef);
            if (LoadText(_lua, bytes, chunkName) is var loaded && loaded != LuaStatus.OK)
            {
                EngineLog.Error(ErrorText(_lua, loaded));
                _lua.SetTop(top);
                return (false, null);
            }
            if (ProtectedCall(_lua, 0, 1, top + 1) is var status && status != LuaStatus.OK)
            {
                EngineLog.Error(ErrorText(_lua, status));
                _lua.SetTop(top);
                return (false, null);
            }
            // A machine disposed of during the chunk hands back no objects: they would outlive it.
            object? result = _disposed ? null : ToObject(_lua, -1);
            _lua.SetTop(top);
            return (true, result);
        }
        finally { LeaveCall(); }
    }

    // Lua side of the binding. C functions never raise Lua errors themselves (a long jump across managed frames is
    // unsafe); they return the error mark and a message, and these wrappers raise the error in the calling script.
    private const string Support = """
        local traceback, rawload, select, error, tostring, ERR = ...
        -- The error mark is a light userdata: == on it never reaches a script's __eq, and costs no call.
        local function check(...)
          if (...) == ERR then error(select(2, ...), 2) end
          return ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        -- For a known count of results: no second vararg frame, which costs more than the client call itself.
        local function wrap0(f) return function(...) local r, m = f(...) if r == ERR then error(m, 2) end end end
        local function wrap1(f) return function(...) local r, m = f(...) if r == ERR then error(m, 2) end return r end end
        -- Methods first, from the class's method table; then a member by its number, which the client side takes
        -- without reading the name; any other name is nil.
        local function makeindex(methods, ids, get)
          return function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local id = ids[k]
            if id == nil then return nil end
            local r, e = get(o, id)
            if r == ERR then error(e, 2) end
            return r
          end
        end
        local function makenewindex(ids, set, class)
          return function(o, k, v)
            local id = ids[k]
            if id == nil then
              if type(k) == "string" then error(class .. " has no member " .. k, 2) end
              error(class .. " has no such member", 2)
            end
            local r, e = set(o, id, v)
            if r == ERR then error(e, 2) end
          end
        end
        local function makecall(new) return function(_, ...) return new(...) end end
        local function handler(msg)
          if type(msg) ~= "string" then msg = tostring(msg) end
          return traceback(msg, 2)
        end
        load = function(chunk, name, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
          return rawload(chunk, name, "t")
        end
        return ERR, wrap, makeindex, makenewindex, makecall, handler, wrap0, wrap1
        """;

    private const string PrintSupport = """
        local line = ...
        local select, tostring, concat = select, tostring, table.concat
        print = function(...)
          local n, parts = select("#", ...), {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          line(concat(parts, "\t"))
        end
        """;

    private void OpenSandbox()
    {
        _lua.OpenBasicLibrary();
        _lua.OpenPackageLibrary();
        _lua.OpenCoroutineLibrary();
        _lua.OpenTableLibrary();
        _lua.OpenStringLibrary();
        _lua.OpenUTF8Library();
        _lua.OpenMathLibrary();
        _lua.OpenOSLibrary();
        _lua.OpenDebugLibrary();

        if (_lua.LoadString(Support, "=binding") != LuaStatus.OK)
            throw new InvalidOperationException(_lua.ToString(-1));
        _lua.GetGlobal("debug");
        _lua.GetField(-1, "traceback");
        _lua.Remove(-2);
        _lua.GetGlobal("load");
        _lua.GetGlobal("select");
        _lua.GetGlobal("error");
        _lua.GetGlobal("tostring");
        _lua.PushLightUserData(_lua.Handle);
        if (_lua.PCall(6, 8, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        _wrap1Ref = _lua.Ref(LuaRegistry.Index);
        _wrap0Ref = _lua.Ref(LuaRegistry.Index);
        _errorHandlerRef = _lua.Ref(LuaRegistry.Index);
        _callMakerRef = _lua.Ref(LuaRegistry.Index);
        _newIndexMakerRef = _lua.Ref(LuaRegistry.Index);
        _indexMakerRef = _lua.Ref(LuaRegistry.Index);
        _wrapRef = _lua.Ref(LuaRegistry.Index);
        _errorMarkRef = _lua.Ref(LuaRegistry.Index);

        // Gone entirely: the libraries that reach files, processes and the machine's internals.
        foreach (var lib in new[] { "io", "debug" })
        {
            _lua.PushNil();
            _lua.SetGlobal(lib);
        }
        _lua.GetGlobal("package");
        _lua.GetField(-1, "loaded");
        foreach (var lib in new[] { "io", "debug" })
        {
            _lua.PushNil();
            _lua.SetField(-2, lib);
        }
        _lua.Pop(1);
        foreach (var name in new[] { "loadlib", "cpath", "searchpath" })
        {
            _lua.PushNil();
            _lua.SetField(-2, name);
        }
        // One searcher after the preload table: the script loader, text chunks named "@" + module.
        _lua.CreateTable(2, 0);
        _lua.GetField(-2, "searchers");
        _lua.RawGetInteger(-1, 1);
        _lua.RawSetInteger(-3, 1);
        _lua.Pop(1);
        PushWrapped(_lua, RequireSearcherFn, 0);
        _lua.RawSetInteger(-2, 2);
        _lua.SetField(-2, "searchers");
        _lua.Pop(1);

        _lua.GetGlobal("os");
        foreach (var name in new[] { "execute", "remove", "rename", "exit", "getenv", "tmpname", "setlocale" })
        {
            _lua.PushNil();
            _lua.SetField(-2, name);
        }
        _lua.Pop(1);

        // print goes to the client's log, not to a console nobody sees on a device.
        if (_lua.LoadString(PrintSupport, "=print") != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        PushWrapped(_lua, PrintLineFn, 0);
        if (_lua.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));

        // dofile and loadfile read through the loader, never the file system.
        PushWrapped(_lua, LoadScriptFn, 0);
        _lua.SetGlobal("loadfile");
        _lua.DoString("""
            local loadfile, error = loadfile, error
            dofile = function(path)
              local f, e = loadfile(path)
              if not f then error(e, 2) end
              return f()
            end
            """);

        // Weak caches: object id to its one userdata, and script function to its client reference id.
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushString("v");
        _lua.SetField(-2, "__mode");
        _lua.SetMetaTable(-2);
        _objectCacheRef = _lua.Ref(LuaRegistry.Index);
        _lua.NewTable();
        _lua.NewTable();
        _lua.PushString("k");
        _lua.SetField(-2, "__mode");
        _lua.SetMetaTable(-2);
        _functionIdsRef = _lua.Ref(LuaRegistry.Index);
    }

    private static readonly KeraLua.LuaFunction RequireSearcherFn = ClientSide(RequireSearcher);
    private static readonly KeraLua.LuaFunction LoadScriptFn = ClientSide(LoadScript);
    private static readonly KeraLua.LuaFunction PrintLineFn = ClientSide(PrintLine);

    private static int PrintLine(IntPtr handle)
    {
        var lua = Lua.FromIntPtr(handle);
        LogSys.Log(lua.ToString(1, false) ?? "");
        return 0;
    }

    private static int RequireSearcher(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        string name = lua.ToString(1, false) ?? "";
        byte[]? bytes = state.ReadScript(name);
        if (bytes is null)
        {
            lua.PushString($"\n\tno script '{name}' from the script loader");
            return 1;
        }
        if (state.LoadText(lua, bytes, "@" + name) != LuaStatus.OK)
            return state.RaiseError(lua, lua.ToString(-1, false) ?? "load error");
        lua.PushString(name);
        return 2;
    }

    /// <summary>loadfile (path): the chunk from the loader, or nil and a message.</summary>
    private static int LoadScript(IntPtr handle)
    {
        var state = Of(handle);
        if (state is null) return 0;
        var lua = state.LuaFor(handle);
        if (lua.Type(1) != LuaType.String) return state.RaiseError(lua, "loadfile: a script path is required");
        string path = lua.ToString(1, false)!;
        byte[]? bytes = state.ReadScript(path);
        if (bytes is null)
        {
            lua.PushNil();
            lua.PushString(string.Format("Can't find {0}", path));
            return 2;
        }
        if (state.LoadText(lua, bytes, "@" + path) != LuaStatus.OK)
        {
            lua.PushNil();
            lua.Insert(-2);
            return 2;
        }
        return 1;
    }

    /// <summary>Pushes the error mark and message; the Lua wrapper raises it in the calling script.</summary>
    internal int RaiseError(Lua lua, string message)
    {
        lua.RawGetInteger(LuaRegistry.Index, _errorMarkRef);
        lua.PushString(message);
        return 2;
    }

    /// <summary>
    /// Pushes a C function (with n upvalues taken from the stack) wrapped so its error returns become script errors;
    /// with a known count of results (0 or 1) by a cheaper wrapper that gives exactly that many.
    /// </summary>
    internal void PushWrapped(Lua lua, KeraLua.LuaFunction fn, int upvalues, int? results = null)
    {
        lua.PushCClosure(fn, upvalues);
        lua.RawGetInteger(LuaRegistry.Index, results switch { 0 => _wrap0Ref, 1 => _wrap1Ref, _ => _wrapRef });
        lua.Insert(-2);
        lua.Call(1, 1);
    }
}
