using Engine;

namespace assetloader;

/// <summary>What the start-up asks of the asset library manager and the asset front.</summary>
public interface IStartupAssets
{
    void initPathData();

    /// <summary>Starts loading the manifest package of the program version.</summary>
    void initManifest(string programVersion);

    bool IsLoadManifestComplete { get; }

    /// <summary>The task manager's limit of running loads.</summary>
    int MaxConcurrencyTask { get; set; }

    /// <summary>Starts loading a material; the callback runs once the load finished, with null when it failed.</summary>
    void loadMaterialAsync(string path, Action<Material?> done);

    void PreLoadCommonResources();

    bool IsPreLoadComplete { get; }

    /// <summary>The cache group is complete or loading.</summary>
    bool IsCacheGroupBusyOrDone(string group);

    /// <summary>Starts loading the cache group; done runs when it completes.</summary>
    void LoadCacheGroup(string group, Action done);

    /// <summary>The resource version of the installed files.</summary>
    string GetLocalVersion();

    /// <summary>Address of the version file.</summary>
    string VersionXMLUrl { get; }
}

/// <summary>
/// Where the start-up reaches the asset library. The stand-in has nothing to load: the manifest, the preload and
/// the materials are done at once.
/// </summary>
public static class StartupAssets
{
    private static IStartupAssets _current = NothingToLoad.Instance;

    public static IStartupAssets Current { get => _current; set => _current = value ?? NothingToLoad.Instance; }

    private sealed class NothingToLoad : IStartupAssets
    {
        public static readonly NothingToLoad Instance = new();
        private static readonly Shader Sprites = new("Sprites/Default");
        public void initPathData() { }
        public void initManifest(string programVersion) { }
        public bool IsLoadManifestComplete => true;
        public int MaxConcurrencyTask { get; set; } = 10;
        public void loadMaterialAsync(string path, Action<Material?> done) => done(new Material(Sprites) { Name = path });
        public void PreLoadCommonResources() { }
        public bool IsPreLoadComplete => true;
        public bool IsCacheGroupBusyOrDone(string group) => true;
        public void LoadCacheGroup(string group, Action done) => done();
        public string GetLocalVersion() => ClientDefine.LOCAL_SOURCE_VERSION;
        public string VersionXMLUrl => "";
    }
}

/// <summary>What the start scene asks of the version-check screen on its child "VersionCheck".</summary>
public interface IVersionCheckScreen
{
    /// <summary>Starts the check on the object; false when there is no screen, and the start scene hands over itself.</summary>
    bool Begin(SceneObject versionCheck);

    /// <summary>Shows the login button (the script event "LoginController:ToShowLoginBtn").</summary>
    void ShowLoginBtn(SceneObject versionCheck);

    /// <summary>Drops the running check and starts a fresh one.</summary>
    void Restart(SceneObject versionCheck);

    /// <summary>Forwards the status tip to the screen.</summary>
    void SetServerListTip(SceneObject versionCheck, string sTip, bool isShowProgress, float process);
}

/// <summary>Where the start scene reaches the version-check screen; the stand-in has none, so the check is skipped.</summary>
public static class VersionCheckScreens
{
    private static IVersionCheckScreen _current = NoScreen.Instance;

    public static IVersionCheckScreen Current { get => _current; set => _current = value ?? NoScreen.Instance; }

    private sealed class NoScreen : IVersionCheckScreen
    {
        public static readonly NoScreen Instance = new();
        public bool Begin(SceneObject versionCheck) => false;
        public void ShowLoginBtn(SceneObject versionCheck) => ScriptEvents.Host.CallLuaFuncCall("LoginController:ToShowLoginBtn", null);
        public void Restart(SceneObject versionCheck) { }
        public void SetServerListTip(SceneObject versionCheck, string sTip, bool isShowProgress, float process) { }
    }
}
