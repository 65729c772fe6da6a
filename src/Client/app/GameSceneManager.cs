using Engine;
using Utils;

namespace Scene;

/// <summary>
/// Knows the current scene root: the object "Scene" and its root component. Other parts reach the scene root
/// through it.
/// </summary>
public sealed class GameSceneManager : Singleton<GameSceneManager>
{
    private BaseScene? _sceneMono;
    private SceneObject? pCurScene;

    /// <summary>The current scene root component.</summary>
    public BaseScene? SceneMono
    {
        get => _sceneMono;
        set => _sceneMono = value;
    }

    /// <summary>The cached scene root, else the object "Scene" found now (cached only when found).</summary>
    public SceneObject? CurSceneObject
    {
        get
        {
            if (EngineObject.Live(pCurScene)) return pCurScene;
            pCurScene = SceneObject.Find("Scene");
            return pCurScene;
        }
        set => pCurScene = value;
    }

    /// <summary>The transform of the cached scene root, else of the object "Scene" (not cached).</summary>
    public Transform? CurSceneTransform =>
        EngineObject.Live(pCurScene) ? pCurScene!.Transform : SceneObject.Find("Scene")?.Transform;

    public const string StartSceneMusic = "Sounds/BGM/bgm_login_loop";

    private SceneObject? pLoadingScene;

    public static string changeToSence = "";
    public static string sCurSenceName = "";
    /// <summary>The scene camera object, read by the camera blur.</summary>
    public static SceneObject? sceneCameraObj;
    public static delegateScene? onLoadStart;
    public static delegateScene? onLoadComplete;
    public static delegateScene? onInitComplete;
    public static delegateScene? onReleaseComplete;

    public readonly string[] strMainCityBGM = ["Sounds/BGM/bgm_city_loop", "Sounds/BGM/bgm_city_loop2"];

    static GameSceneManager()
    {
        EnginePlayer.Ended += () =>
        {
            changeToSence = "";
            sCurSenceName = "";
            sceneCameraObj = null;
            onLoadStart = null;
            onLoadComplete = null;
            onInitComplete = null;
            onReleaseComplete = null;
        };
    }

    /// <summary>A loading scene object that becomes the root at the next adoption.</summary>
    public SceneObject? LoadingSceneObject { get => pLoadingScene; set => pLoadingScene = value; }

    /// <summary>No scene is loaded through the asset library in this client.</summary>
    public float LoadProcess => 0f;

    protected override void OnStart()
    {
        onLoadComplete -= sceneLoadCompleteAndInit;
        onLoadComplete += sceneLoadCompleteAndInit;
        sceneCameraObj = CurSceneObject?.Transform.Find("Cameras/SceneCamera")?.Owner;
    }

    /// <summary>Adopts the loaded scene as the root: its children shown, the listener made sure of, its music and root component set.</summary>
    public void sceneLoadCompleteAndInit(string strSceneName, SceneConfig config)
    {
        _sceneMono = null;
        if (EngineObject.Live(pCurScene)) EngineObject.Destroy(pCurScene!);
        SceneObject? found = SceneObject.Find("Scene");
        if (EngineObject.Live(pLoadingScene))
        {
            pCurScene = pLoadingScene;
            pCurScene!.Name = "Scene";
            pLoadingScene = null;
        }
        else
        {
            pCurScene = found;
        }
        sCurSenceName = strSceneName;
        if (pCurScene is null) return;

        pCurScene.Transform.Find("World")?.Owner.SetActive(true);
        pCurScene.Transform.Find("Cameras")?.Owner.SetActive(true);
        if (SceneObject.Find("Listener") is null) StartUpScene.NewListener().MarkSurviveSceneLoads();
        if (config.battleScene == 1) return;

        SceneObject root = pCurScene;
        Component? music = null;
        try { music = PresentationStartup.Current.AddSceneMusic(root, strSceneName == SceneName.s_StartupScene ? StartSceneMusic : ""); }
        catch (Exception e) { EngineLog.Exception(e); }

        if (strSceneName == SceneName.s_StartupScene)
            _sceneMono = found?.Get<StartUpScene>();
        else
            _sceneMono = strSceneName == SceneName.s_LoadingScene ? root.Add<LoadingScene>() : root.Add<BaseScene>();
    }
}

public delegate void delegateScene(string strSceneName, SceneConfig config);

/// <summary>How a scene is found and opened.</summary>
public record struct SceneConfig(
    string sceneName, string folder, int nType, int nOpenType, int battleScene, string sHttp, int nVersion);

public record struct BackSceneData(SceneObject? backScene, BaseScene? backSceneMono, string backSceneName);

public static class SceneName
{
    public const string s_StartupScene = "startUpScene";
    public const string s_LoadingScene = "loadingScene";
    public const string s_MainScene = "mainScene";
    public const string s_Ferrowind = "Ferrowind";
    public const string s_Melsorth = "Melsorth";
}

public enum ELoadingType { eLogin2Main = 0 }

/// <summary>The loading scene's root component; this client never switches to it.</summary>
public sealed class LoadingScene : BaseScene
{
    public static string TargetScene = "mainScene";
    public static ELoadingType _eType = ELoadingType.eLogin2Main;
}
