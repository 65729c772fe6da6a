/*
 * Adjusts a camera's size or field of view from the aspects that AdjustorTools publishes, so those
 * must be measured before Init runs. Waking records the owner in the static go, and the setters
 * change their own camera first; both then call Init, which works on go. The static _isHeightFull
 * tells which way the last deciding run went.
 */
using System.Globalization;
using Engine;
using sluaAux;
using Utils;

/// <summary>
/// Fits a camera to the adapted scene aspect when it wakes and once more 2.5 seconds later. Every run works on the
/// camera of the adjuster that woke last, and a perspective camera's field of view is multiplied again each time.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class CameraAjustor : Behaviour
{
    public static List<CameraAjustor> _listAllCamera = new();
    public static SceneObject? go;
    public static bool _isHeightFull = true;

    [DoNotToLua] public float _fFieldOfView = 60;
    [DoNotToLua] public float _fOrthographicSize = 60;
    public float canvasScale = 1;

    static CameraAjustor() => EnginePlayer.Ended += () =>
    {
        _listAllCamera = new List<CameraAjustor>();
        go = null;
        _isHeightFull = true;
    };

    protected override void OnWake()
    {
        go = Owner;
        _listAllCamera.Add(this);
        // Without a camera the defaults of 60 stay, and Init returns early because go now points
        // at this object.
        if (Owner.Get<Camera>() is { } camera)
        {
            _fFieldOfView = camera.FieldOfView;
            _fOrthographicSize = camera.OrthographicSize;
        }
        Init();
        // Falls after AdjustorTools measures again at 2 seconds, if both woke together.
        CallLater(nameof(Init), 2.5f);
    }

    protected override void OnDestroyed() => _listAllCamera.Remove(this);

    /// <summary>
    /// The field keeps the value as given, while Init may scale the camera's own value afterwards.
    /// </summary>
    public void SetFieldOfView(float fSize)
    {
        _fFieldOfView = fSize;
        if (Owner.Get<Camera>() is { } camera) camera.FieldOfView = fSize;
        Init();
    }

    public void SetOrthographicSize(float fSize)
    {
        _fOrthographicSize = fSize;
        if (Owner.Get<Camera>() is { } camera) camera.OrthographicSize = fSize;
        Init();
    }

    public void Init()
    {
        if (go is not { IsAlive: true } target || target.Get<Camera>() is not { } camera) return;
        if (camera.Orthographic)
        {
            if (AdjustorTools.curAspect > AdjustorTools.initialAspect)
            {
                _isHeightFull = true;
            }
            else if (AdjustorTools.curAspect < AdjustorTools.initialAspect)
            {
                // Assigned, not multiplied, so repeated runs give the same size and a size set
                // earlier is replaced. Equal aspects reach neither branch and leave size and flag
                // alone.
                camera.OrthographicSize = AdjustorTools.initialAspect / AdjustorTools.curAspect;
                LogSys.Log("=========orthographicSize===========" + camera.OrthographicSize.ToString(CultureInfo.InvariantCulture));
                _isHeightFull = false;
            }
            return;
        }
        // True when the screen is wider than the widest allowed aspect: 2400 × 1080 is 2.22
        // against a curAspect held to 2.
        if (AdjustorTools.screenAspect > AdjustorTools.curAspect)
        {
            _isHeightFull = true;
        }
        else if (AdjustorTools.screenAspect < AdjustorTools.minAspect_Scene)
        {
            // On 1024 × 768 the screen aspect is 1.33 and curAspect is raised to 1.775, so the
            // factor is 0.92: 60 becomes 55.2, and 50.8 on the second run.
            camera.FieldOfView *= AdjustorTools.initialAspect * 0.92f / AdjustorTools.curAspect;
            _isHeightFull = false;
        }
    }
}
