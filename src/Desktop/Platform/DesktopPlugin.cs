/*
 * Stands in for the phone's Java plugin: a method name comes in as text and is matched to a
 * desktop answer. Calls enter through the base class, which hands them to the subclass's Invoke;
 * that either returns a value at once or posts engine messages to the object whose name the caller
 * passed. The system utilities and hardware objects take their settings from the bridge and lean
 * on the static helpers for the device id, the Linux system files and the album. Downloads and
 * uploads run on the thread pool and report by message alone: onStart, progress, onSuccess or
 * onFailure, then onFinish.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Engine;
using Utils;

namespace Desktop.Platform;

/// <summary>A Java object of the desktop's plugin: calls by method name, static or not alike.</summary>
internal abstract class DesktopJavaObject(string className) : IJavaObject
{
    /// <summary>
    /// Runs the same Invoke as the typed calls and drops the result.
    /// </summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T Call<T>(string method, params object?[] args) => As<T>(Invoke(method, args));

    public T CallStatic<T>(string method, params object?[] args) => As<T>(Invoke(method, args));

    public T Field<T>(string name) => throw new MissingFieldException(className, name);

    public T StaticField<T>(string name) => throw new MissingFieldException(className, name);

    public void Dispose() { }

    protected abstract object? Invoke(string method, object?[] args);

    protected MissingMethodException Missing(string method) => new(className, method);

    /// <summary>
    /// A missing argument, a null and a value of another type all read as empty text, so the cases
    /// never check the argument count themselves.
    /// </summary>
    protected static string Text(object?[] args, int i) => i < args.Length ? args[i] as string ?? "" : "";

    /// <summary>
    /// Takes a boxed int only; a long or a numeric string gives 0.
    /// </summary>
    protected static int Int(object?[] args, int i) => i < args.Length && args[i] is int n ? n : 0;

    /// <summary>
    /// Null becomes T's default, so a caller asking for a bool or int from a method that answers
    /// null does not throw. Any other value must unbox to its exact type: a boxed long asked for as
    /// int throws InvalidCastException.
    /// </summary>
    private static T As<T>(object? value) => value is null ? default! : (T)value;
}

/// <summary>The plugin's device utilities as a desktop machine answers them.</summary>
internal sealed class DesktopSystemUtils(DesktopJavaBridge bridge) : DesktopJavaObject("SystemUtilsOperation")
{
    /// <summary>
    /// One client serves downloads and uploads. For a download, which returns from GetAsync at the
    /// headers, the 60 seconds cover the wait for those headers and not the reading of the body;
    /// for an upload they cover sending and the whole reply.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    protected override object? Invoke(string method, object?[] args)
    {
        var s = bridge.Settings;
        switch (method)
        {
            case "init" or "initAsyncHttpClient" or "registerBatteryChangeReceiver":
                return null;
            case "GetNetType":
                return s.NetType;
            case "GetAndroidSDKInt":
                return 33;
            case "GetAndroidID":
                return DeviceIds.AndroidId(AppPaths.PersistentData);
            case "GetAllID":
                return DesktopJavaBridge.Json(("oaid", DeviceIds.AndroidId(AppPaths.PersistentData)));
            case "getMAC":
                return "";
            case "getBatteryRemainingPower":
                return HardwareFiles.Battery(s.SystemRoot);
            case "getWifiLevel":
                // The argument is the number of levels and the answer the highest index: 5 levels
                // on Wi-Fi (net type 1) give 4. Off Wi-Fi it is 0.
                return s.NetType == 1 ? Int(args, 0) - 1 : 0;
            case "get4GLevel":
                // Same counting as for Wi-Fi, for net types other than 0 and 1.
                return s.NetType is not (0 or 1) ? Int(args, 0) - 1 : 0;
            case "copyString2Clipboard":
                App.Clipboard = Text(args, 0);
                return null;
            case "getStringFromClipboard":
                return App.Clipboard;
            case "openPackage" or "isAppInstalled" or "startInstallAPK":
                return false;
            case "GoToOtherApp":
                return null;
            case "savePicToGallery":
                SaveToGallery(Text(args, 0));
                return null;
            case "startPlayVideo":
                EngineLog.Information("video skipped: " + Text(args, 0));
                // The end of the video is reported at once, since nothing is played; the target
                // object's name is argument 7.
                EngineMessages.Post(Text(args, 7), "onPlayVideoActivityDestroyed", Text(args, 0));
                return null;
            case "startPushNotificationService":
                bridge.Reminders.Schedule(Text(args, 0));
                return null;
            case "loadSound":
                // No native sound player here: every sound plays through the engine.
                return -1;
            case "PlaySound" or "unloadSound":
                return null;
            case "GetAssetBundle":
                // Reads the whole file on the calling thread; a missing or unreadable file throws
                // to the caller.
                return File.ReadAllBytes(Text(args, 0));
            case "asyncDownloadFile":
                // Arguments 1 and 4 are not read; the target object's name is argument 5.
                Download(Text(args, 0), Text(args, 2), Text(args, 3), Text(args, 5));
                return null;
            case "asyncUploadFile":
                // Argument 3 is passed on untyped because it may be a byte array or a file path,
                // which Text would reduce to empty text for the array.
                Upload(Text(args, 0), Text(args, 2), args.Length > 3 ? args[3] : null, Text(args, 4));
                return null;
            case "pickPhotoFromAlbum":
                DesktopPhotos.PickFromAlbum(Int(args, 2), Int(args, 3), Text(args, 4));
                return null;
            case "pickPhotoFromCamera":
                // Answers with the same two members, error and msg, as a failed album pick.
                EngineMessages.Post(Text(args, 4), "onFailure", DesktopJavaBridge.Json(("error", "no camera"), ("msg", "this machine has no camera")));
                return null;
            default:
                throw Missing(method);
        }
    }

    /// <summary>
    /// Copies under the picture's own file name, replacing one already there. The file errors
    /// caught here are only logged, so the caller gets null whether or not the picture was saved.
    /// </summary>
    private void SaveToGallery(string path)
    {
        string folder = bridge.Settings.GalleryFolder;
        try
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, Path.GetFileName(path)), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning("gallery: " + path + " not saved (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Fetches a url into a folder and posts each stage to the target. Checks sit inside the task's
    /// try, so a refused request still ends with onFailure and onFinish.
    /// </summary>
    private static void Download(string url, string destPath, string destFileName, string target)
    {
        if (destPath.Length == 0) destPath = Path.Combine(AppPaths.PersistentData, "Download");
        // Posted before the task starts, so it precedes the messages the task posts.
        EngineMessages.Post(target, "onStart", "");
        _ = Task.Run(async () =>
        {
            try
            {
                if (!sdk.TrustedAddress.Allows(url)) throw new TransferRefused(0, "refused address " + sdk.TrustedAddress.ForLog(url));
                // Only a bare file name passes: for "a/b.zip" GetFileName gives "b.zip", which
                // differs, so the transfer is refused and the file cannot land outside destPath.
                if (destFileName.Length == 0 || destFileName != Path.GetFileName(destFileName)) throw new TransferRefused(0, "not a plain file name: " + destFileName);
                Directory.CreateDirectory(destPath);
                // The body goes to a .part file, so the final name appears only after a complete
                // read. A leftover .part is truncated by File.Create on the next try.
                string final = Path.Combine(destPath, destFileName), temporary = final + ".part";
                // Returning at the headers lets the body be streamed to disk in chunks instead of
                // held in memory, and makes the progress figures follow the real transfer.
                using var answer = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                int status = (int)answer.StatusCode;
                if (!answer.IsSuccessStatusCode) throw new TransferRefused(status, "HTTP " + status);
                // -1 marks a reply without a length; progress then gives the bytes so far as the
                // total too, so 81920 read is reported as 81920 of 81920.
                long total = answer.Content.Headers.ContentLength ?? -1, done = 0;
                // The minimum date makes the first chunk report at once; later ones wait until 100
                // ms have passed, which keeps the message queue small.
                var lastProgress = DateTime.MinValue;
                await using (var body = await answer.Content.ReadAsStreamAsync().ConfigureAwait(false))
                await using (var file = File.Create(temporary))
                {
                    var buffer = new byte[81920];
                    int n;
                    while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                        done += n;
                        if (DateTime.UtcNow - lastProgress >= TimeSpan.FromMilliseconds(100))
                        {
                            lastProgress = DateTime.UtcNow;
                            EngineMessages.Post(target, "onProgress", DesktopJavaBridge.Json(("currentSize", Str(done)), ("totalSize", Str(total < 0 ? done : total))));
                        }
                    }
                }
                // Must come after the block above has closed the file: on Windows an open file
                // cannot be moved like this.
                File.Move(temporary, final, overwrite: true);
                // The throttle may have swallowed the last chunk's report, so the finished size is
                // sent once more.
                EngineMessages.Post(target, "onProgress", DesktopJavaBridge.Json(("currentSize", Str(done)), ("totalSize", Str(total < 0 ? done : total))));
                EngineMessages.Post(target, "onSuccess", DesktopJavaBridge.Json(("statusCode", status), ("filePath", final), ("msg", "ok")));
            }
            catch (Exception e)
            {
                // A refused reply carries its HTTP status, such as 404; network, disk and address
                // failures give 0. Nobody awaits the task, so an exception has to become a message
                // here or it would go unseen.
                int status = e is TransferRefused r ? r.Status : 0;
                EngineMessages.Post(target, "onFailure", DesktopJavaBridge.Json(("statusCode", status), ("msg", e.Message)));
            }
            finally { EngineMessages.Post(target, "onFinish", ""); }
        });
    }

    /// <summary>
    /// Posts the content as one multipart field named "file". It keeps the download's message order
    /// and its address check.
    /// </summary>
    private static void Upload(string url, string destFileName, object? content, string target)
    {
        EngineMessages.Post(target, "onStart", "");
        _ = Task.Run(async () =>
        {
            try
            {
                if (!sdk.TrustedAddress.Allows(url)) throw new TransferRefused(0, "refused address " + sdk.TrustedAddress.ForLog(url));
                // A string is taken as the path of a file to read whole; null or another type
                // fails with status 0.
                byte[] bytes = content switch
                {
                    byte[] b => b,
                    string path => await File.ReadAllBytesAsync(path).ConfigureAwait(false),
                    _ => throw new TransferRefused(0, "nothing to upload"),
                };
                using var form = new MultipartFormDataContent();
                var part = new ByteArrayContent(bytes);
                part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                form.Add(part, "file", destFileName);
                using var answer = await Http.PostAsync(url, form).ConfigureAwait(false);
                int status = (int)answer.StatusCode;
                if (!answer.IsSuccessStatusCode) throw new TransferRefused(status, "HTTP " + status);
                // Progress comes once, after the server has accepted, with both sizes equal to the
                // full length.
                EngineMessages.Post(target, "onProgress", DesktopJavaBridge.Json(("currentSize", Str(bytes.Length)), ("totalSize", Str(bytes.Length))));
                EngineMessages.Post(target, "onSuccess", DesktopJavaBridge.Json(("statusCode", status), ("filePath", destFileName), ("msg", "ok")));
            }
            catch (Exception e)
            {
                int status = e is TransferRefused r ? r.Status : 0;
                EngineMessages.Post(target, "onFailure", DesktopJavaBridge.Json(("statusCode", status), ("msg", e.Message)));
            }
            finally { EngineMessages.Post(target, "onFinish", ""); }
        });
    }

    /// <summary>
    /// Sizes travel as JSON strings, unlike statusCode, which is an int and is written as a number.
    /// </summary>
    private static string Str(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Carries a status from the checks to the catch block; 0 stands for a refusal without an HTTP
    /// answer.
    /// </summary>
    private sealed class TransferRefused(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }
}

/// <summary>The plugin's hardware readers over the system's files (0 or "" where a file is absent).</summary>
internal sealed class DesktopHardwareInfo(DesktopJavaBridge bridge) : DesktopJavaObject("HardwareInfo")
{
    protected override object? Invoke(string method, object?[] args)
    {
        string root = bridge.Settings.SystemRoot;
        // The arms share no common type, so each value is boxed as its own: int for cores and
        // frequency, long for memory. Callers must ask for exactly that type. Without the string
        // arm the compiler would settle on long for them all and break callers asking for int.
        return method switch
        {
            "getCPUName" => HardwareFiles.CpuName(root),
            "getCPUCoreNum" => HardwareFiles.CoreCount(root),
            "getCPUMaxFreqK" => HardwareFiles.MaxFrequencyKHz(root),
            "getTotalMemoryKB" => HardwareFiles.MemoryKB(root, "MemTotal:"),
            "getAvailableMemoryKB" => HardwareFiles.MemoryKB(root, "MemAvailable:"),
            _ => throw Missing(method),
        };
    }
}

/// <summary>The plugin's voice manager: no microphone here; playing only logs.</summary>
internal sealed class DesktopAudioManager : DesktopJavaObject
{
    /// <summary>
    /// Set by init and kept per object, so deleteAudio and clear must be called on the object that
    /// was initialised.
    /// </summary>
    private string _folder = "";
    private bool _saidNoMicrophone;

    public DesktopAudioManager() : base("GameAudioManager") { }

    protected override object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "init":
                _folder = Text(args, 0);
                return null;
            case "startRecord":
                if (!_saidNoMicrophone) EngineLog.Information("voice recording: there is no microphone here");
                _saidNoMicrophone = true;
                return false;
            case "stopRecord" or "addAudioName":
                return null;
            case "playAudio":
                EngineLog.Information("voice played: " + Text(args, 0));
                return null;
            case "deleteAudio":
                Delete(Text(args, 0));
                return null;
            case "clear":
                // Removes the files directly in the folder; subfolders stay.
                if (Directory.Exists(_folder))
                    foreach (string file in Directory.GetFiles(_folder)) File.Delete(file);
                return null;
            default:
                throw Missing(method);
        }
    }

    private void Delete(string name)
    {
        // An empty folder would make the path relative to the working directory, and a name with a
        // directory part could reach outside the folder, so both are ignored.
        if (_folder.Length == 0 || name.Length == 0 || name != Path.GetFileName(name)) return;
        string path = Path.Combine(_folder, name);
        if (File.Exists(path)) File.Delete(path);
    }
}

/// <summary>The channel reader: the install package carries no channel block here.</summary>
internal sealed class DesktopChannelReader() : DesktopJavaObject("WalleChannelReader")
{
    /// <summary>
    /// getChannel hands back the caller's second argument, as a default value would be.
    /// </summary>
    protected override object? Invoke(string method, object?[] args) => method switch
    {
        "getChannel" => Text(args, 1),
        "get" => "",
        _ => throw Missing(method),
    };
}

/// <summary>The device id: random, made once and kept in the persistent folder; never an id of the machine.</summary>
internal static class DeviceIds
{
    /// <summary>
    /// Held over both reading and creating, so two threads on a first run cannot each make a
    /// different id.
    /// </summary>
    private static readonly object Gate = new();

    public static string AndroidId(string persistent)
    {
        lock (Gate)
        {
            string path = Path.Combine(persistent, "desktop_device_id.txt");
            try
            {
                // Only the length is checked: a kept text that is not 16 characters after trimming
                // is replaced by a new id.
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 16 } kept) return kept;
                // 8 random bytes give 16 hex digits, the length the check above demands; change
                // the two together or a new id is made on each call.
                string id = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
                Directory.CreateDirectory(persistent);
                // Written aside and then moved, so an interrupted write does not leave a partial
                // id under the real name.
                File.WriteAllText(path + ".tmp", id);
                File.Move(path + ".tmp", path, overwrite: true);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                LogSys.LogWarning("device id not kept: " + e.Message);
                // Nothing is cached, so the next call tries the file again.
                return "";
            }
        }
    }
}

/// <summary>Readers of the Linux system files; the root lets tests point them at fixture copies.</summary>
internal static class HardwareFiles
{
    /// <summary>
    /// Paths are given without a leading slash, because Path.Combine drops the root when the second
    /// part is rooted. Null means the file could not be read.
    /// </summary>
    private static string? Read(string root, string path)
    {
        try { return File.ReadAllText(Path.Combine(root, path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static string CpuName(string root)
    {
        // The first matching line wins: "model name : Abc 5" gives "Abc 5".
        foreach (string line in (Read(root, "proc/cpuinfo") ?? "").Split('\n'))
            if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int colon and >= 0)
                return line[(colon + 1)..].Trim();
        return "";
    }

    /// <summary>
    /// Counts the "processor" lines, one per logical processor, so hardware threads count too; an
    /// unreadable file gives 0.
    /// </summary>
    public static int CoreCount(string root) =>
        (Read(root, "proc/cpuinfo") ?? "").Split('\n').Count(l => l.StartsWith("processor", StringComparison.Ordinal));

    /// <summary>
    /// Reads the first processor only. Digits alone are accepted, hence the trim of the line end:
    /// "3600000\n" gives 3600000.
    /// </summary>
    public static int MaxFrequencyKHz(string root) =>
        int.TryParse(Read(root, "sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq")?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int k) ? k : 0;

    /// <summary>
    /// The key includes its colon, and what follows it is the number: "MemTotal:  16384 kB" gives
    /// 16384. A missing key or a value that does not parse gives 0.
    /// </summary>
    public static long MemoryKB(string root, string key)
    {
        foreach (string line in (Read(root, "proc/meminfo") ?? "").Split('\n'))
            if (line.StartsWith(key, StringComparison.Ordinal)
                && long.TryParse(line[key.Length..].Replace("kB", "", StringComparison.Ordinal).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                return kb;
        return 0;
    }

    /// <summary>The first battery's charge as 0 to 1; 1.0 on mains (no battery).</summary>
    public static float Battery(string root)
    {
        string folder = Path.Combine(root, "sys/class/power_supply");
        if (!Directory.Exists(folder)) return 1f;
        // Sorted by name so that the same battery is chosen each time when there are several.
        foreach (string supply in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            // The supply path already contains the root, which Read combines again; this works
            // because a rooted path replaces it, so the root must be absolute.
            if (Read(root, Path.Combine(supply, "type"))?.Trim() != "Battery") continue;
            // A battery without a readable capacity is passed over for the next one. A capacity of
            // 87 gives 0.87.
            if (int.TryParse(Read(root, Path.Combine(supply, "capacity"))?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int percent))
                return Math.Clamp(percent, 0, 100) / 100f;
        }
        return 1f;
    }
}

/// <summary>The album stand-in: the newest picture of "&lt;persistent&gt;/Album", scaled into "&lt;persistent&gt;/Photo".</summary>
internal static class DesktopPhotos
{
    public static string AlbumFolder => Path.Combine(AppPaths.PersistentData, "Album");

    /// <summary>
    /// Does the work on the calling thread, but reports the result by message to the target.
    /// </summary>
    public static void PickFromAlbum(int outputX, int outputY, string target)
    {
        // Newest means last written; the extension is lower-cased first, so ".JPG" counts.
        var newest = Directory.Exists(AlbumFolder)
            ? new DirectoryInfo(AlbumFolder).GetFiles().Where(f => f.Extension.ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()
            : null;
        if (newest is null)
        {
            Fail(target, "the album is empty");
            return;
        }
        var picture = Texture2D.Decode(File.ReadAllBytes(newest.FullName), newest.Name);
        if (picture is null)
        {
            Fail(target, "not a picture: " + newest.Name);
            return;
        }
        try
        {
            // Each side falls back to the picture's own when it is zero or less. The sides are
            // independent, so the proportions can change.
            int w = outputX > 0 ? outputX : picture.Width, h = outputY > 0 ? outputY : picture.Height;
            var scaled = new Texture2D(w, h, "Photo");
            var pixels = new Color32[w * h];
            // Takes the nearest source pixel without blending: from 400 wide to 100, column 25
            // reads column 100. Multiplying before dividing keeps the integer division from
            // rounding to 0, and the index stays below the source size.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    pixels[y * w + x] = picture.GetPixel32(x * picture.Width / w, y * picture.Height / h);
            scaled.SetPixels32(pixels);
            string folder = Path.Combine(AppPaths.PersistentData, "Photo");
            Directory.CreateDirectory(folder);
            // The output is always PNG, so "a.jpg" and "a.png" end in the same file and the later
            // pick replaces the earlier.
            string path = Path.Combine(folder, Path.GetFileNameWithoutExtension(newest.Name) + ".png");
            File.WriteAllBytes(path, scaled.ToPng());
            EngineObject.DestroyNow(scaled);
            EngineMessages.Post(target, "onSuccess", DesktopJavaBridge.Json(("result", "ok"), ("filePath", path.Replace('\\', '/'))));
        }
        finally { EngineObject.DestroyNow(picture); }
    }

    private static void Fail(string target, string why) =>
        EngineMessages.Post(target, "onFailure", DesktopJavaBridge.Json(("error", "no picture"), ("msg", why)));
}
