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
}
