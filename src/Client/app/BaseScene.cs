using System.Numerics;
using Engine;
using EventManager;
using network.protobuf;
using Utils;

namespace Scene;

public delegate void LoadUnitsComplete();

/// <summary>
/// Base of the scene root components. Its per-frame call is the client's main loop: timers, then network
/// messages, then the event bus queue, once per frame. A subclass that replaces the start or per-frame call
/// decides when to run the base version, and so when the main loop begins.
/// </summary>
public class BaseScene : Behaviour
{
    /// <summary>Longest ray of <see cref="ClickScene"/>.</summary>
    public const float ClickRayLength = 10000f;

    protected uint _idScene;

    /// <summary>The camera component of the scene camera object (the engine's type named "Camera").</summary>
    public Component? sceneCamera;
    protected SceneObject? _sceneCameraObj;

    public bool bCanDrag;
    public bool bCanClick;

    public float fDefaultCameraPos = 0.5f;
    public float fCurCameraPos = 0.5f;

    public event LoadUnitsComplete? EventLoadUnitsCompete;

    public BaseScene() { }

    public BaseScene(uint id) => _idScene = id;

    public uint id => _idScene;

    public SceneObject? SceneCameraObj => _sceneCameraObj;

    /// <summary>The start call: lays out the standard children of the scene root and finds the scene camera.</summary>
    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        fCurCameraPos = fDefaultCameraPos;
        LayOutBaseStructure();

        Transform? camera = Transform.Find("Cameras/SceneCamera");
        _sceneCameraObj = camera?.Owner;
        if (camera is not null) sceneCamera = CameraOf(camera.Owner);
    }

    private static void LayOutBaseStructure()
    {
        Transform? root = GameSceneManager.getInstance()?.CurSceneTransform;
        if (root is null)
        {
            // Without a scene root there is nothing to lay out under; the scene camera may still be ours.
            LogSys.LogWarning("BaseScene: no scene root \"Scene\"; its standard children are not laid out.");
            return;
        }
        foreach (var (name, survives) in SceneStructureData.s_BaseSceneStructure)
        {
            Transform? child = root.Find(name);
            if (child is null)
            {
                var made = new SceneObject(name);
                made.Transform.SetParent(root);
                child = made.Transform;
            }
            if (survives) child.Owner.MarkSurviveSceneLoads();
        }
    }

    public virtual void OnDragScene(float value) => fCurCameraPos = value;

    /// <summary>The main loop. Each service runs inside its own catch, so one failing never holds back the others.</summary>
    protected override void OnFrame()
    {
        try { TimerManager.GetInstance().Trigger(); }
        catch (Exception e) { EngineLog.Exception(e); }

        try { NetworkServices.Messages.Run(0); }
        catch (Exception e) { EngineLog.Exception(e); }

        try { EventSystem.update(); }
        catch (Exception e) { EngineLog.Exception(e); }

        if (sceneCamera is null || !(bCanDrag || bCanClick)) return;
        if (bCanClick && Input.ButtonWentUp(0))
            EventSystem.CallEvent(EventID.PRESS_CANCEL_PRESS, new EventMultiArgs(), true);
    }

    public virtual void loadComplete() { }

    /// <summary>The destruction handler; a scene root has no work of its own here.</summary>
    protected override void OnDestroyed() { }

    public virtual void LoadUnits() => EventLoadUnitsCompete?.Invoke();

    public void SetSceneCamera(SceneObject? camObj)
    {
        _sceneCameraObj = camObj;
        if (EngineObject.Live(camObj)) sceneCamera = CameraOf(camObj!);
    }

    public static void VirtualClick(SceneObject? go)
    {
        var args = new EventMultiArgs();
        args.AddArg("target", go);
        EventSystem.CallEvent(EventID.CLICK_SCENE_TARGET, args, true);
    }

    public bool ClickUI()
    {
        EngineLog.Error("ClickUI");
        return ScenePointerCasts.Current.HitsUI(Input.PointerPosition);
    }

    public SceneObject? ClickScene(out Vector3 hitPos)
    {
        hitPos = Vector3.Zero;
        if (sceneCamera is null || !EngineObject.Live(sceneCamera)) return null;
        SceneObject? hit = ScenePointerCasts.Current.CastRay(
            sceneCamera, Input.PointerPosition, ClickRayLength, Layers.Mask("Default"), out Vector3 point);
        if (hit is not null) hitPos = point;
        return hit;
    }

    public void BlurOpen() { }

    public void OpenBlurOnUpdate() { }

    private static Component? CameraOf(SceneObject owner) => owner.Get("Camera");
}
