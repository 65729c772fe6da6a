using System.Security.Cryptography;
using System.Text;
using assetloader;
using Engine;
using Engine.Web;
using Utils;

namespace sluaAux;

// Where scripts come from: the archive "lua.data", and newer copies listed by the update server's "fileCode.lua",
// fetched on first use, checked against their MD5 and kept in the download cache.
public sealed partial class luaSvrManager
{
    [DoNotToLua] public const string FileCodeName = "fileCode.lua";
    [DoNotToLua] public const string ArchiveName = "lua.data";
    [DoNotToLua] public const string CheckKey = "_CHECK";

    /// <summary>Limit of each blocking download; the archive's copy is used when it runs out.</summary>
    [DoNotToLua] public static int DownloadTimeoutSeconds = 10;

    private AssetPackage? _bundleLuaData;
    // Keys whose download failed or did not match: asked again, they would freeze the client again for nothing.
    private readonly HashSet<string> _failedDownloads = new(StringComparer.Ordinal);
    private bool _addressRefusalLogged;
    private bool _downloadsOff;

    [DoNotToLua] public AssetPackage? BundleLuaData => _bundleLuaData;

    /// <summary>Opens the archive: the delivered copy, else the shipped one (by its green path when it has one).</summary>
    [DoNotToLua]
    public void InitLuaData()
    {
        string delivered = AssetPathRules.PersistentRoot + "/" + ClientDefine.LOCAL_PROGRAM_VERSION + "/" + ArchiveName;
        string path = File.Exists(delivered) ? delivered
            : GreenPathXML.IsGreenPath(ArchiveName) ? IPath.streamingAssetsPath() + "/" + GreenPathXML.GetGreenPath(ArchiveName)
            : IPath.streamingAssetsPathPlatform() + "/" + ArchiveName;
        if (_bundleLuaData is not null)
        {
            _bundleLuaData.Close(destroyTakenAssets: false);
            _bundleLuaData = null;
        }
        _bundleLuaData = PersistentFiles.OpenPackageFile(path);
        if (_bundleLuaData is null) EngineLog.Error("The script archive " + path + " could not be opened; scripts come only from the update server.");
    }

    /// <summary>The loader: a checked newer copy first, else the archive's; unscrambled either way.</summary>
    [DoNotToLua]
    public byte[]? scriptLoaderTool(string fn)
    {
        if (fn is null) return null;
        byte[]? bytes = scriptLoaderFromFTP(fn);
        if ((bytes is null || bytes.Length == 0) && _bundleLuaData is { IsClosed: false } archive)
        {
            var text = archive.Get<TextAsset>(ScriptAssetName(fn));
            if (text is not null) bytes = text.Bytes;
        }
        return getEncryptBytes(bytes);
    }

    /// <summary>The archive's asset name of a script: its file name without folders and extension (the archive's writer names them so too).</summary>
    [DoNotToLua]
    public static string ScriptAssetName(string fn)
    {
        string name = PersistentFiles.FileNameOf(fn);
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The listed copy of a script from the cache or the update server, when its MD5 matches the list; else null.</summary>
    [DoNotToLua]
    public byte[]? scriptLoaderFromFTP(string fn)
    {
        var codes = _luaFileCodes;
        if (codes is null || AsText(codes[CheckKey]) != "1" || fn is null || fn.Length < 4) return null;
        string key = fn[..^4];
        if (AsText(codes[key]) is not { Length: > 0 } listed) return null;
        if (CacheFile(fn) is not { } local) return null;

        if (File.Exists(local))
        {
            try
            {
                byte[] cached = File.ReadAllBytes(local);
                if (SameSum(cached, listed)) return cached;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("The cached script " + fn + " could not be read: " + e.Message);
            }
        }

        if (sdk.SdkServices.Scripts.bUpdateServreTimedOut || _downloadsOff || _failedDownloads.Contains(key)) return null;
        string url = DownloadAddress(fn);
        if (!AllowedAddress(url)) return null;
        using var request = FetchBlocking(url);
        if (request.Result != WebResult.Success || !AllowedAddress(request.FinalUrl))
        {
            EngineLog.Warning("The script " + fn + " was not downloaded: " + (request.Error ?? "it came from an address not trusted"));
            _failedDownloads.Add(key);
            // A server that does not answer would freeze the client once more for every further listed script.
            if (request.Result == WebResult.ConnectionError)
            {
                _downloadsOff = true;
                EngineLog.Warning("No further scripts are downloaded in this run; the archive's copies serve.");
            }
            return null;
        }
        byte[] body = request.Data;
        LogSys.Log("hot stript11111111");
        if (!SameSum(body, listed))
        {
            EngineLog.Warning("The downloaded script " + fn + " does not match its listed MD5; the archive's copy is used.");
            _failedDownloads.Add(key);
            return null;
        }
        SaveFile(body, fn);
        return body;
    }

    private static bool SameSum(byte[] bytes, string listed)
    {
        string sum = TextUtils.MD5(bytes);
        return sum.Length > 0 && string.Equals(sum, listed, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The bytes unscrambled when they carry the scrambled-file head, else as they are.</summary>
    [DoNotToLua]
    public static byte[]? getEncryptBytes(byte[]? bytes) =>
        UtilTools.FileHeadIsKelmar(bytes) ? new Zentrova_EncryptFile().Decrypt(bytes, bytes!.Length) : bytes;

    /// <summary>The download base: the URL table's script base + program version + "/" + resource version + "/luaCode/".</summary>
    [DoNotToLua]
    public static string xiaZaiUrl() =>
        sdk.SdkServices.Scripts.LuaXiaZaiURL + ClientDefine.LOCAL_PROGRAM_VERSION + "/" + VersionData.GetLocalVersion() + "/luaCode/";

    /// <summary>The download cache: the persistent folder + program version + resource version + "/luaCode/".</summary>
    [DoNotToLua]
    public static string CacheFolder() =>
        AssetPathRules.PersistentRoot + "/" + ClientDefine.LOCAL_PROGRAM_VERSION + "/" + VersionData.GetLocalVersion() + "/luaCode/";

    /// <summary>Writes the bytes whole under the relative path in the cache: a temporary file, then a move over the old copy.</summary>
    [DoNotToLua]
    public void SaveFile(byte[] bytes, string fileDir)
    {
        if (bytes is null || CacheFile(fileDir) is not { } target) return;
        string temp = target + "temp";
        try
        {
            string folder = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(folder);
            File.SetAttributes(folder, FileAttributes.Normal);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            if (File.Exists(target)) File.SetAttributes(target, FileAttributes.Normal);
            // Replaced in one step: a crash leaves the old copy or the new one.
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The archive's copy still serves; the next start tries again.
            EngineLog.Warning("The script " + fileDir + " was not cached: " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fetches and runs the hot-update list; its first result, or null.</summary>
    [DoNotToLua]
    public object? doXiaZaiLua(string file)
    {
        var state = GetLuaState();
        if (state is null || file is null) return null;
        if (sdk.SdkServices.Scripts.bUpdateServreTimedOut)
        {
            if (CacheFile(file) is not { } path || !File.Exists(path)) return null;
            byte[]? stored = getEncryptBytes(File.ReadAllBytes(path));
            if (stored is null) return null;
            var (ran, value) = state.DoBytes(stored, "@" + file);
            return ran ? value : null;
        }

        if (sdk.SdkServices.Scripts.LuaXiaZaiURL.Length == 0)
        {
            LogSys.Log("No script download address; every script comes from the archive.");
            return null;
        }
        string url = DownloadAddress(file);
        if (!AllowedAddress(url)) return null;
        using var request = FetchBlocking(url);
        if (request.Result != WebResult.Success || !AllowedAddress(request.FinalUrl))
        {
            LogSys.LogError(request.Error ?? "The hot-update list came from an address not trusted.");
            LogSys.LogError("path:" + url);
            return null;
        }
        byte[] body = request.Data;
        var (ok, result) = state.DoBytes(body, "@" + file);
        if (!ok) return null;
        SaveFile(Zentrova_EncryptFile.EncryptForStore(body), file);
        return result;
    }

    /// <summary>AES (128-bit blocks, CBC, PKCS7) of the UTF-8 text under the UTF-8 key and vector, as Base64.</summary>
    [DoNotToLua]
    public static string Encrypt(string input, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.IV = Encoding.UTF8.GetBytes(iv);
        byte[] plain = Encoding.UTF8.GetBytes(input);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    /// <summary>The cache file of a script name, or null (logged) when the name would leave the cache folder.</summary>
    private static string? CacheFile(string name)
    {
        string folder = CacheFolder();
        string? full = AssetPathRules.IsSafeRelativePath(name) ? Path.GetFullPath(folder + name) : null;
        if (full is not null && AssetPathRules.IsInside(folder, full)) return full;
        EngineLog.Warning("Script name refused for the download cache: " + name);
        return null;
    }

    /// <summary>The download base + the escaped path + "?p=" + the client seconds, which only defeats caches on the way.</summary>
    private static string DownloadAddress(string path) => xiaZaiUrl() + EscapePath(path) + "?p=" + UtilTools.GetClientTime();

    /// <summary>Blocks the main thread until the answer, at most <see cref="DownloadTimeoutSeconds"/>.</summary>
    private static WebRequest FetchBlocking(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = DownloadTimeoutSeconds;
        request.Send();
        request.WaitBlocking();
        return request;
    }

    private static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    /// <summary>Scripts run with the client's rights, so they come only over https, or from this machine.</summary>
    private bool AllowedAddress(string url)
    {
        if (sdk.TrustedAddress.Allows(url)) return true;
        if (!_addressRefusalLogged)
        {
            _addressRefusalLogged = true;
            EngineLog.Error("Script downloads refused: the address " + sdk.TrustedAddress.ForLog(url) + " is neither https nor on this machine.");
        }
        return false;
    }
}
