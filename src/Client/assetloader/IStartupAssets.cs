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
/// Where the start-up reaches the asset library: the library manager and the front themselves unless replaced;
/// null puts a stand-in that has nothing to load, so the manifest, the preload and the materials are done at once.
/// </summary>
public static class StartupAssets
{
    private static IStartupAssets _current = LibraryAssets.Instance;

    public static IStartupAssets Current { get => _current; set => _current = value ?? NothingToLoad.Instance; }

    /// <summary>The asset library itself, the default.</summary>
    public static IStartupAssets Library => LibraryAssets.Instance;

    /// <summary>The start-up's calls on the asset library manager, the task manager and the asset front.</summary>
    private sealed class LibraryAssets : IStartupAssets
    {
        public static readonly LibraryAssets Instance = new();

        private static AssetLoaderMgr Lib =>
            AssetLoaderMgr.getInstance() ?? throw new InvalidOperationException("The asset library needs the scene object \"Singleton\".");

        private static asset.AssetManager Front =>
            asset.AssetManager.getInstance() ?? throw new InvalidOperationException("The asset front needs the scene object \"Singleton\".");

        public void initPathData() => Lib.initPathData();
        public void initManifest(string programVersion) => Lib.initManifest(programVersion);
        public bool IsLoadManifestComplete => AssetLoaderMgr.getInstance()?.IsLoadManifestComplete() ?? false;
        public int MaxConcurrencyTask { get => TaskManager.MAX_CONCURRENCY_TASK; set => TaskManager.MAX_CONCURRENCY_TASK = value; }

        // The material is taken from the loaded table by its path, as any later caller would find it; a failed load gives null.
        public void loadMaterialAsync(string path, Action<Material?> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            var front = Front;
            front.loadMaterialAsync(path, (_, _) => done(front.getAsset(path, true) as Material));
        }

        public void PreLoadCommonResources() => asset.AssetManager.PreLoadCommonResources();
        public bool IsPreLoadComplete => asset.AssetManager.IsPreLoadComplete();

        // A group the tables do not list has nothing to fetch, as in content without cache files.
        public bool IsCacheGroupBusyOrDone(string group) =>
            CacheResourcesManager.getInstance() is not { } groups || groups.GetGroupFiles(group.ToLowerInvariant()) is null
            || groups.IsLoading(group) || groups.IsGroupLoaded(group);

        public void LoadCacheGroup(string group, Action done)
        {
            ArgumentNullException.ThrowIfNull(done);
            if (CacheResourcesManager.getInstance() is { } groups) groups.StartLoad(group, _ => done());
            else done();
        }

        public string GetLocalVersion() => VersionData.GetLocalVersion();
        public string VersionXMLUrl => AssetLoaderMgr.VersionXMLUrl;
    }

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

/// <summary>
/// Where the start scene reaches the version-check screen: <see cref="VersionCheckMono"/> on its child
/// "VersionCheck" unless replaced (the shell tests' seam).
/// </summary>
public static class VersionCheckScreens
{
    private static IVersionCheckScreen _current = MonoScreen.Instance;

    public static IVersionCheckScreen Current { get => _current; set => _current = value ?? MonoScreen.Instance; }

    /// <summary>The screen component itself, the default.</summary>
    public static IVersionCheckScreen Screen => MonoScreen.Instance;

    private sealed class MonoScreen : IVersionCheckScreen
    {
        public static readonly MonoScreen Instance = new();

        public bool Begin(SceneObject versionCheck)
        {
            if (versionCheck.Get<VersionCheckMono>() is null) versionCheck.Add<VersionCheckMono>();
            return true;
        }

        public void ShowLoginBtn(SceneObject versionCheck)
        {
            if (versionCheck.Get<VersionCheckMono>() is { } screen) screen.ShowLoginBtn();
            else ScriptEvents.Host.CallLuaFuncCall("LoginController:ToShowLoginBtn", null);
        }

        public void Restart(SceneObject versionCheck)
        {
            if (versionCheck.Get<VersionCheckMono>() is { } old) EngineObject.DestroyNow(old);
            versionCheck.Add<VersionCheckMono>();
        }

        public void SetServerListTip(SceneObject versionCheck, string sTip, bool isShowProgress, float process) =>
            versionCheck.Get<VersionCheckMono>()?.SetServerListTip(sTip, isShowProgress, process);
    }
}
