using System.Globalization;
using Engine;
using UI.Controller;
using Utils;

namespace sluaAux;

/// <summary>
/// The script host: owns the one virtual machine, runs the start-up scripts in their fixed order once the exported
/// classes are registered, keeps the globals the client reads, and calls <c>luaLoop</c> every frame.
/// </summary>
/// <remarks>
/// Scripts see only <see cref="loadLuaFile"/>, <see cref="loadSkillLuaFile"/> and <see cref="GetLogState"/>.
/// The virtual machine is never closed or restarted while the client runs.
/// </remarks>
[CustomExLuaClass]
public sealed partial class luaSvrManager : Singleton<luaSvrManager>
{
    [DoNotToLua] public const string MakeScript = "luaScripts/make.lua";
    [DoNotToLua] public const string LoadedText = "------------------------------Lua脚步加载完成------------------------------------";
    [DoNotToLua] public const int CollectEveryDataFiles = 100;

    private LuaSvr? _luaSvr;
    private LuaFunction? _funcLuaLoop;
    private LuaTable? _dynLuaMonoTbl;
    private LuaTable? _luaProtoMsgDefTbl;
    private LuaTable? _luaWinsTbl;
    private LuaTable? _luaFileCodes;
    private bool _luaLoaded;
    private IScriptGlobals? _globals;

    /// <summary>Bytes the scripts' machine may hold; past it a script's allocation fails with Lua's memory error.</summary>
    [DoNotToLua] public static long ScriptMemoryLimit = LuaState.DefaultMemoryLimit;

    /// <summary>Progress of the class registration, 0 to 100.</summary>
    [DoNotToLua] public static int _loadLuaPercent;

    /// <summary>The full collection after every hundredth data file; replaceable so that it can be counted.</summary>
    internal static Action FullCollect = static () => GC.Collect();

    static luaSvrManager() => EnginePlayer.Ended += () => _loadLuaPercent = 0;

    [DoNotToLua] public bool IsLoaded { get => _luaLoaded; set => _luaLoaded = value; }
    [DoNotToLua] public LuaSvr? luaSvr => _luaSvr;
    [DoNotToLua] public LuaTable? LuaProtoDefTbl => _luaProtoMsgDefTbl;
    [DoNotToLua] public LuaTable? LuaWinsDef => _luaWinsTbl;
    [DoNotToLua] public LuaTable? LuaFileCodes => _luaFileCodes;
    [DoNotToLua] public LuaTable? DynLuaMonoTbl => _dynLuaMonoTbl;

    /// <summary>Starts the machine; registration runs over the next frames and the start-up sequence follows it.</summary>
    [DoNotToLua]
    public void initialize()
    {
        if (_luaSvr is not null) return;
        _luaSvr = new LuaSvr(ScriptMemoryLimit);
        _luaSvr.luaState.Loader = scriptLoaderTool;
        ScriptGlobals.Current = _globals = new Globals(this);
        InitLuaData();
        _luaSvr.init(this, LoadLuaTick, svrInitComplete);
    }

    [DoNotToLua] public LuaState? GetLuaState() => _luaSvr?.luaState;

    [DoNotToLua] public void LoadLuaTick(int percent) => _loadLuaPercent = Math.Clamp(percent, 0, 100);

    [DoNotToLua] public void SetLuaLoaded() => _luaLoaded = true;

    public bool GetLogState() => LogSys._bEnableLog;

    /// <summary>Runs "luaScripts/" + path; nothing before the machine exists.</summary>
    public void loadLuaFile(string path)
    {
        var state = GetLuaState();
        if (state is null || path is null) return;
        state.DoFile("luaScripts/" + path);
    }

    /// <summary>Runs "luaScripts/" + path as a chunk of the module identify, telling the scripts the module first.</summary>
    public bool loadSkillLuaFile(string path, string identify)
    {
        var state = GetLuaState();
        if (state is null || path is null) return false;
        if (!string.IsNullOrEmpty(identify)) UIManager.CallLuaFuncParam("basicFunc:SetModuleID", identify, 0);
        return state.DoFile("luaScripts/" + path, identify ?? "").Ok;
    }

    [DoNotToLua] public void reload() { }

    [DoNotToLua] public void clear() { }

    /// <summary>The machine goes with the host; its references and the client objects it holds are let go.</summary>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _funcLuaLoop = null;
        _reciveJsonMsg?.Dispose();
        _reciveJsonMsg = null;
        _dynLuaMonoTbl = _luaProtoMsgDefTbl = _luaWinsTbl = _luaFileCodes = null;
        _luaLoaded = false;
        _bundleLuaData = null;
        if (ReferenceEquals(ScriptGlobals.Current, _globals)) ScriptGlobals.Current = null;
        _luaSvr?.Dispose();
        _luaSvr = null;
    }

    protected override void OnFrame()
    {
        var loop = _funcLuaLoop;
        if (loop is null || loop.IsReleased || _luaSvr is null) return;
        int top = loop.BeginCall();
        if (top < 0) return;
        loop.PushArg((double)Time.FrameTime);
        loop.EndCallVoid(top, 1);
    }

    /// <summary>The start-up sequence, on the main thread once every class is registered.</summary>
    [DoNotToLua]
    public void svrInitComplete()
    {
        var state = GetLuaState();
        if (state is null || state.IsDisposed) return;
        try
        {
            RunStartup(state);
        }
        catch (RejectedScriptSet e)
        {
            EngineLog.Error("The scripts' start-up stopped: " + e.Message);
        }
        catch (ObjectDisposedException) when (state.IsDisposed)
        {
            // A start-up script destroyed the host: its machine takes no further call.
            EngineLog.Warning("The scripts' start-up stopped: the script host was destroyed.");
        }
    }

    private static void EnsureLive(LuaState state)
    {
        if (state.IsDisposed) throw new ObjectDisposedException(nameof(LuaState));
    }

    private void RunStartup(LuaState state)
    {
        double began = UtilTools.GetMilliseconds();
        try
        {
            if (!UtilTools.IsReviewingVersion()) doXiaZaiLua(FileCodeName);
            _luaFileCodes = state.GetTable("___files_code___") ?? _luaFileCodes;
        }
        catch (Exception e)
        {
            // The update check is optional: without it every script comes from the archive.
            EngineLog.Warning("The hot-update list was not read: " + e.Message);
        }
        began = Phase(1, began);

        _luaLoaded = false;
        state.DoFile(MakeScript);
        foreach (string path in TextSequence(state, "___all_unbind_scripts___"))
            state.DoFile(path);
        began = Phase(2, began);

        _dynLuaMonoTbl = TableGlobal(state, "___dynamic_lua_mono_table___");
        if (ClientDefine.iMessageType == 0) _luaProtoMsgDefTbl = TableGlobal(state, "___lua_proto_msg_def_table___");
        int i = 0;
        foreach (string name in TextSequence(state, "___lua_config_path___"))
        {
            state.DoFile("luaScripts/config/data/" + name + ".lua");
            if (++i % CollectEveryDataFiles == 0) FullCollect();
        }
        began = Phase(3, began);

        _luaWinsTbl = TableGlobal(state, "___lua_win_table___");
        if (_luaWinsTbl is not null)
        {
            var entries = _luaWinsTbl.Pairs();
            try
            {
                foreach (var (key, value) in entries)
                    if (value is not LuaTable)
                        throw new RejectedScriptSet($"the window table ___lua_win_table___ holds a {Describe(value)} under \"{AsText(key)}\" where a table belongs");
                foreach (var (key, value) in entries)
                {
                    var entry = (LuaTable)value!;
                    string uiName = AsText(key) ?? "";
                    string folder = AsText(entry[3]) ?? uiName;
                    string script = "luaScripts/mono/" + folder + "/" + uiName + "Controller.lua";
                    state.DoFile(script);
                    LogSys.Log(script);
                    UIManager.SetFullScreen(uiName, (AsText(entry[5]) ?? "0") == "1");
                }
            }
            finally
            {
                foreach (var (key, value) in entries)
                {
                    (key as IDisposable)?.Dispose();
                    (value as IDisposable)?.Dispose();
                }
            }
        }
        began = Phase(4, began);

        using (var main = FunctionGlobal(state, "main")) main?.Call();
        _funcLuaLoop = FunctionGlobal(state, "luaLoop");
        using (var sample = FunctionGlobal(state, "memorySample")) sample?.Call();
        EnsureLive(state);
        Phase(5, began);

        _luaLoaded = true;
        network.protobuf.NetworkStartup.Current.ProcessCaches();
        LogSys.Log(LoadedText);
    }

    private static double Phase(int label, double began)
    {
        double now = UtilTools.GetMilliseconds();
        LogSys.Log(label + "----------->  " + (now - began).ToString(CultureInfo.InvariantCulture));
        return now;
    }

    // ---- the window table, behaviour table and message table for the other parts ----

    /// <summary>The window's entry of the window table, or null; the caller disposes it.</summary>
    [DoNotToLua]
    public LuaTable? getLuaWinDef(string name) => Entry(_luaWinsTbl, name) as LuaTable;

    /// <summary>Element 1 of the window's entry, a whole number or its text; 0 without an entry.</summary>
    /// <exception cref="InvalidOperationException">The entry exists and element 1 is missing or not a whole number.</exception>
    [DoNotToLua]
    public int GetLuaWinLevel(string name)
    {
        using var entry = getLuaWinDef(name);
        if (entry is null) return 0;
        object? value = entry[1];
        (value as IDisposable)?.Dispose();
        switch (value)
        {
            case double d when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue: return (int)d;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level): return level;
        }
        throw new InvalidOperationException($"the window table entry of \"{name}\": element 1 is a {Describe(value)} ({AsText(value)}), not a whole number");
    }

    [DoNotToLua] public string? GetLuaWinPrefabPath(string name) => WinElement(name, 2);

    /// <summary>Element 4 of the window's entry, a Boolean or its text in any case; false when absent.</summary>
    /// <exception cref="InvalidOperationException">Element 4 is present and neither a Boolean nor its text.</exception>
    [DoNotToLua]
    public bool GetLuaAddScene(string name)
    {
        using var entry = getLuaWinDef(name);
        if (entry is null) return false;
        object? value = entry[4];
        (value as IDisposable)?.Dispose();
        switch (value)
        {
            case null: return false;
            case bool b: return b;
            case string s when bool.TryParse(s, out bool parsed) && s.Trim() == s: return parsed;
        }
        throw new InvalidOperationException($"the window table entry of \"{name}\": element 4 is a {Describe(value)} ({AsText(value)}), not a Boolean");
    }

    /// <summary>The behaviour script path for a scene object's name; the empty text without a table or an entry.</summary>
    [DoNotToLua] public string getDynLuaMono(string objectName) => Text(Entry(_dynLuaMonoTbl, objectName)) ?? "";

    private string? WinElement(string name, int index)
    {
        using var entry = getLuaWinDef(name);
        return entry is null ? null : Text(entry[index]);
    }

    private static object? Entry(LuaTable? table, string key) => key is null || table is null ? null : table[key];

    /// <summary>The value as text; a table or function read on the way is let go at once.</summary>
    private static string? Text(object? value)
    {
        string? text = AsText(value);
        (value as IDisposable)?.Dispose();
        return text;
    }

    [DoNotToLua] public object? getLuaProtoMsgDef(string key) => key is null ? null : _luaProtoMsgDefTbl?[key];

    [DoNotToLua] public object? getLuaProtoMsgDef(int key) => _luaProtoMsgDefTbl?[key];

    /// <summary>The global table whose name the script function <c>MODULE_NAME</c> gives for the module.</summary>
    [DoNotToLua]
    public LuaTable? getLuaModuleData(string module)
    {
        var state = GetLuaState();
        using var fn = state?.GetFunction("MODULE_NAME");
        return fn?.Call(module) is string name ? state!.GetTable(name) : null;
    }

    /// <summary>Calls the script function "reciveJsonMsg" when the scripts define one; false without a script machine.</summary>
    [DoNotToLua]
    public bool CallReciveJsonMsg(uint sqno, int id, int result, string text) => ReciveJsonMsg(sqno, id, result, text);

    /// <summary>The same with the text as UTF-8 bytes, pushed as they stand.</summary>
    [DoNotToLua]
    public bool CallReciveJsonMsg(uint sqno, int id, int result, byte[] utf8) => ReciveJsonMsg(sqno, id, result, utf8);

    // Looks the global up at every message, inside the machine, so that a message costs one call across the border;
    // a script that replaces or removes the function is seen at the next message.
    private const string ReciveJsonMsgCaller = """
        local rawget, type, globals = rawget, type, _G
        return function(sqno, id, result, text)
          local f = rawget(globals, "reciveJsonMsg")
          if type(f) == "function" then f(sqno, id, result, text) end
        end
        """;

    private LuaFunction? _reciveJsonMsg;

    private bool ReciveJsonMsg(uint sqno, int id, int result, object text)
    {
        LuaState? state = GetLuaState();
        if (state is null || state.IsDisposed) return false;
        LuaFunction? fn = _reciveJsonMsg;
        if (fn is null || fn.IsReleased || !ReferenceEquals(fn.Owner, state))
        {
            fn?.Dispose();
            _reciveJsonMsg = fn = state.DoString(ReciveJsonMsgCaller, "=reciveJsonMsg").Result as LuaFunction;
            if (fn is null) return false;
        }
        // Pushed one by one: whole numbers arrive as integers, and nothing is boxed per message.
        int top = fn.BeginCall();
        if (top < 0) return false;
        fn.PushArg((double)sqno);
        fn.PushArg((double)id);
        fn.PushArg((double)result);
        fn.PushArg(text);
        fn.EndCallVoid(top, 4);
        return true;
    }

    // ---- reading globals of a fixed form ----

    private sealed class RejectedScriptSet(string message) : Exception(message);

    private static LuaTable? TableGlobal(LuaState state, string name) => state[name] switch
    {
        null => null,
        LuaTable t => t,
        var other => throw new RejectedScriptSet($"the global {name} is a {Describe(other)}, not a table"),
    };

    private static LuaFunction? FunctionGlobal(LuaState state, string name) => state[name] switch
    {
        null => null,
        LuaFunction f => f,
        var other => throw new RejectedScriptSet($"the global {name} is a {Describe(other)}, not a function"),
    };

    /// <summary>Elements 1 to the length of a global sequence of texts; empty when the global is absent.</summary>
    private static List<string> TextSequence(LuaState state, string name)
    {
        using var table = TableGlobal(state, name);
        var texts = new List<string>();
        if (table is null) return texts;
        for (int i = 1, n = table.Length; i <= n; i++)
        {
            object? element = table[i];
            if (element is not string text)
            {
                string what = Describe(element);
                (element as IDisposable)?.Dispose();
                throw new RejectedScriptSet($"element {i} of the global {name} is a {what}, not a text");
            }
            texts.Add(text);
        }
        return texts;
    }

    /// <summary>A script value as the scripts would print it: whole numbers without a fraction.</summary>
    internal static string? AsText(object? value) => value switch
    {
        null => null,
        string s => s,
        double d when d == Math.Floor(d) && Math.Abs(d) < 1e15 => ((long)d).ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => value.ToString(),
    };

    private static string Describe(object? value) => value switch
    {
        null => "nil",
        string => "text",
        double => "number",
        bool => "Boolean",
        LuaTable => "table",
        LuaFunction => "function",
        _ => value.GetType().Name,
    };

    /// <summary>The asset front's view of the machine: run a file, read a list of texts.</summary>
    private sealed class Globals(luaSvrManager host) : IScriptGlobals
    {
        public bool DoFile(string path) => host.GetLuaState()?.DoFile(path).Ok ?? false;

        public IReadOnlyList<string?>? GetTextList(string name)
        {
            using var table = host.GetLuaState()?.GetTable(name);
            if (table is null) return null;
            var list = new string?[table.Length];
            for (int i = 0; i < list.Length; i++) list[i] = table[i + 1] as string;
            return list;
        }
    }
}
