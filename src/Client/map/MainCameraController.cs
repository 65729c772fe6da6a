/*
 * Drives the map camera from touch callbacks, script calls and per-frame animation. OnWake
 * connects a TouchController to the callbacks and Init sets the bounds; until then panning,
 * gliding and pinching are ignored. A drag runs from OnBeginCallback through OnMoveCallback to
 * OnEndCallback, which may start a glide that OnUpdateCallback carries on. InitRate measures the
 * visible area, and both the pan speed and the clamping in SetCameraPos rest on its latest result.
 * OnFrame handles size animation and shaking, and OnPhysicsStep handles following.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The map camera: one finger pans it (gliding after the lift), two zoom it between the view size limits, inside the
/// map's bounds; it animates the scripts' size changes, shakes and follows.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class MainCameraController : Behaviour
{
    private const float MissedRate = 1303.8773f;

    [DoNotToLua] public PlatformController? m_controller;
    public float m_scaleMultiple = 5;
    /// <summary>
    /// Map units per screen pixel, measured by InitRate, so the map keeps pace with the finger at
    /// any zoom.
    /// </summary>
    public float m_moveMultiple = 0.5f;
    public float targetScale;
    /// <summary>
    /// The camera's last step during a drag; after the lift, the step the glide adds on each
    /// update.
    /// </summary>
    public Vector3 m_vMomentum;
    /// <summary>
    /// The braking step: 0.01 long in the direction of the glide, or zero when there is no
    /// movement.
    /// </summary>
    public Vector3 m_vMomentumDirect = Vector3.One;
    public bool bMomenting;
    /// <summary>
    /// Seconds the glide keeps full speed before it starts to brake.
    /// </summary>
    public float fMomentumTime;
    public float m_minFieldOfView = 1, m_maxFieldOfView = 5;
    public float m_minPosX, m_maxPosX, m_minPosY, m_maxPosY;
    public float m_minOffsetX, m_maxOffsetX, m_minOffsetY, m_maxOffsetY;
    [DoNotToLua] public Camera? camera;
    [DoNotToLua] public SceneObject? followerObj;
    private Vector2 _pressPos;
    private Vector3 _cameraPos;
    private Vector3 _tmpPos;
    [DoNotToLua] public float _rate = 1;
    public bool bInit;
    public int worldWidth, worldHeight;
    public float _widthScreen, _heightScreen;
    public bool bDraging;
    public bool bMapMoving, bMapMovingPreFrame;
    public float cur_orthographicSize = 3.5f, cur_FingerDis = 1;
    public bool bScaleAnimation;
    public bool bScaling, bMapScaling, bMapScalingPreFrame;
    public int iScalingFlag;
    public bool canScaleCamera = true;
    public bool justMoveCamera;
    public float uiMaxValue, uiMinValue;
    /// <summary>
    /// The size before a scripted change, kept for the threshold check; 0 means none is waiting.
    /// </summary>
    public float lastCameraOrthoSize;
    public float shakeTime, shakeCurDelta = 0.005f, shakePerDelta = 0.005f, shakeDelta = 0.005f;
    public bool isshakeCamera;
    public Vector3 lastCameraPos;
    public bool tmpOutRange;

    /// <summary>Tests draw the shake's random numbers here; null uses the shared generator.</summary>
    [DoNotToLua] internal static Func<float>? shakeDraws;

    /// <summary>
    /// A static hook would outlive the play session, so it is dropped when the player ends.
    /// </summary>
    static MainCameraController() => EnginePlayer.Ended += () => shakeDraws = null;

    public bool IsVisiable
    {
        get => m_controller?.IsVisiable ?? false;
        set
        {
            if (m_controller is null) return;
            m_controller.IsVisiable = value;
            if (!value) m_controller.ResetData();
        }
    }

    protected override void OnWake()
    {
        camera = Owner.Get<Camera>();
        var reader = Owner.GetOrAdd<TouchController>();
        reader.Init(OnBeginCallback, OnMoveCallback, OnScaleCallback, OnUpdateCallback, OnEndCallback);
        m_controller = reader;
        if (camera is null) return;
        float a = camera.OrthographicSize;
        float b = InitRate();
        camera.OrthographicSize = a + 1;
        float c = InitRate();
        // Compares the growth of the size with the growth of the visible diagonal. If both grow
        // alike, as 3.5 to 4.5 on each side, the result is 1 and a pinch scales directly by finger
        // distance. The camera's own size is put back afterwards.
        m_scaleMultiple = a / (a + 1) / (b / c);
        camera.OrthographicSize = a;
    }

    /// <summary>Bounds from the map size in cells, the camera over the map's middle at its own depth, and registration with the map input.</summary>
    public void Init(int width, int height)
    {
        worldWidth = width;
        worldHeight = height;
        // For 100 by 100 cells the bounds are X -46 to 46 and Y 0 to 44. Cells are half as high as
        // wide, so the map is 50 high and its middle lies at 25.
        m_minPosX = -0.46f * width;
        m_maxPosX = 0.46f * width;
        m_minPosY = 0;
        m_maxPosY = 0.44f * height;
        bInit = true;
        var p = Transform.Position;
        Transform.Position = new Vector3(0, 0.25f * height, p.Z);
        OperationManager.getInstance()?.InitCameraCtrl(this);
    }

    /// <summary>The world area the camera sees on the plane "SeaHorizontal"; 1303.8773 and nothing changed when a corner ray misses.</summary>
    public float InitRate()
    {
        if (camera is not { IsAlive: true } cam) return MissedRate;
        int mask = 1 << Layers.NameToNumber("SeaHorizontal");
        float w = Screen.Width, h = Screen.Height;
        if (!Physics3D.CastRay(cam.RayThroughScreenPoint(Vector2.Zero), 800, mask, out var hit1)
            || !Physics3D.CastRay(cam.RayThroughScreenPoint(new Vector2(w, h)), 800, mask, out var hit2))
            return MissedRate;
        Vector3 p1 = hit1.Point, p2 = hit2.Point;
        _widthScreen = p2.X - p1.X;
        _heightScreen = p2.Y - p1.Y;
        // World diagonal over pixel diagonal: a view of 8 by 6 units on 1600 by 1200 pixels gives
        // 10 / 2000 = 0.005 units per pixel.
        m_moveMultiple = Vector3.Distance(p1, p2) / MathF.Sqrt(w * w + h * h);
        return MathF.Sqrt(_widthScreen * _widthScreen + _heightScreen * _heightScreen);
    }

    /// <summary>
    /// Despite its name this also stops panning and gliding, as the touch callbacks check the same
    /// flag.
    /// </summary>
    public void SetCanScaleCamera(bool canScale)
    {
        canScaleCamera = canScale;
        if (m_controller is not null) m_controller.isVisiable = canScale;
        if (canScale) return;
        bMapScaling = bMapScalingPreFrame = false;
        iScalingFlag = 0;
    }

    public int GetScalingFlag() => iScalingFlag;
    public bool IsMoving() => bMapMovingPreFrame;
    public bool IsScaling() => bMapScalingPreFrame;

    public void SetUIThresholdValue(float minValue, float maxValue) => (uiMinValue, uiMaxValue) = (minValue, maxValue);

    public void SetCameraFlower(SceneObject? obj) => followerObj = obj;

    /// <summary>Stops the camera's tweens, the glide and the size animation.</summary>
    public void ResetCameraAction()
    {
        StopTweens();
        bMomenting = false;
        bScaleAnimation = false;
    }

    public void SetCameraOrthographicSize(float value, bool bNeedAni)
    {
        if (camera is not { IsAlive: true } cam) return;
        StopTweens();
        lastCameraOrthoSize = cam.OrthographicSize;
        bScaleAnimation = bNeedAni;
        // The request is held to the view limits. An animated change only sets the target here;
        // OnFrame moves the size and reports a crossed threshold at the end.
        value = Math.Clamp(value, m_minFieldOfView, m_maxFieldOfView);
        if (bNeedAni)
        {
            targetScale = value;
            return;
        }
        float old = cam.OrthographicSize;
        cam.OrthographicSize = value;
        GetUIScaleType(old, value);
    }

    public void ShakeCamera(float duration, float originDelta, float finalDelta)
    {
        if (camera is null) return;
        shakeTime = duration;
        shakeCurDelta = originDelta;
        // Change of strength per second: from 0.02 to 0 in 0.5 seconds is -0.04. The duration is a
        // divisor and must be above zero.
        shakePerDelta = (finalDelta - originDelta) / duration;
        shakeDelta = finalDelta;
        isshakeCamera = true;
    }

    /// <summary>Moves the camera inside the bounds; true when it had to clamp (on a view wider than the range the right edge wins).</summary>
    public bool SetCameraPos(Vector3 to)
    {
        // Half the visible area keeps the view's edges, not just its centre, inside. With a right
        // bound of 46 and a view 10 wide, X 44 becomes 41.
        float hw = _widthScreen / 2, hh = _heightScreen / 2;
        bool clamped = false;
        if (to.X - hw < m_minPosX + m_minOffsetX) { to.X = m_minPosX + m_minOffsetX + hw; clamped = true; }
        if (to.X + hw > m_maxPosX + m_maxOffsetX) { to.X = m_maxPosX + m_maxOffsetX - hw; clamped = true; }
        if (to.Y - hh < m_minPosY + m_minOffsetY) { to.Y = m_minPosY + m_minOffsetY + hh; clamped = true; }
        if (to.Y + hh > m_maxPosY + m_maxOffsetY) { to.Y = m_maxPosY + m_maxOffsetY - hh; clamped = true; }
        Transform.Position = to;
        tmpOutRange = clamped;
        return clamped;
    }

    /// <summary>Tells the scripts ("Camera:Scale") when a size change crosses one of their thresholds.</summary>
    public void GetUIScaleType(float preSize, float curSize)
    {
        float min = uiMinValue, max = uiMaxValue;
        int band = -1;
        // Band 0 is at or below the minimum, 1 strictly between and 2 at or above the maximum;
        // only entering another band is reported. With limits 2 and 4, going from 5 to 3 sends 1,
        // from 5 to 1.5 sends 0, and from 5 to 4.5 sends nothing.
        if (preSize > curSize)
        {
            if (min < preSize && preSize < max) { if (curSize <= min) band = 0; }
            else if (preSize >= max)
            {
                if (min < curSize && curSize < max) band = 1;
                else if (curSize <= min) band = 0;
            }
        }
        else if (preSize < curSize)
        {
            if (min < preSize && preSize < max) { if (curSize >= max) band = 2; }
            else if (preSize <= min)
            {
                if (min < curSize && curSize < max) band = 1;
                else if (curSize >= max) band = 2;
            }
        }
        if (band >= 0) ScriptEvents.Host.CallLuaFuncParam("Camera:Scale", "", band);
    }

    /// <summary>
    /// A new touch stops the glide and stores the two starting points from which the whole drag is
    /// measured.
    /// </summary>
    public void OnBeginCallback(Vector2 pos)
    {
        if (!canScaleCamera) return;
        bMomenting = false;
        _pressPos = pos;
        _cameraPos = Transform.Position;
    }

    public void OnMoveCallback(Vector2 pos)
    {
        if (!bInit || !canScaleCamera) return;
        var d = pos - _pressPos;
        if (!bDraging)
        {
            // The finger must travel 10 pixels (100 squared) before a touch counts as a drag, so
            // the start event is sent once per drag and not for a tap.
            if (d.LengthSquared() < 100) return;
            ScriptEvents.Host.CallLuaFuncParam("Map:StartOperationMap", "", 0);
            bDraging = true;
        }
        // Uses the full distance from the press point, so clamped steps do not add up to an error.
        // The camera goes against the finger: at 0.005 units per pixel, 200 pixels right moves it
        // 1 unit left.
        _tmpPos = new Vector3(_cameraPos.X - d.X * m_moveMultiple, _cameraPos.Y - d.Y * m_moveMultiple, _cameraPos.Z);
        lastCameraPos = Transform.Position;
        SetCameraPos(_tmpPos);
        var now = Transform.Position;
        // Taken from the position after clamping, so a camera held at an edge gains no momentum in
        // that direction.
        m_vMomentum = new Vector3(now.X - lastCameraPos.X, now.Y - lastCameraPos.Y, 0);
    }

    public void OnEndCallback()
    {
        if (!bInit || !canScaleCamera) return;
        bDraging = false;
        // A last step of 0.1 or less on both axes counts as a stop, and no glide follows.
        if (MathF.Abs(m_vMomentum.X) <= 0.1f && MathF.Abs(m_vMomentum.Y) <= 0.1f) return;
        var step = new Vector2(m_vMomentum.X, m_vMomentum.Y);
        float s = step.Length();
        // A drag of up to 4 units glides at 0.3 per update at most and brakes at once; a longer
        // one may reach 0.4 and keeps its speed for 0.4 seconds first.
        bool shortDrag = Vector3.Distance(Transform.Position, _cameraPos) <= 4;
        float cap = shortDrag ? 0.3f : 0.4f;
        if (s > cap) m_vMomentum *= cap / s;
        float length = m_vMomentum.Length();
        m_vMomentumDirect = length <= 0.00001f ? Vector3.Zero : m_vMomentum / length * 0.01f;
        fMomentumTime = shortDrag ? 0 : 0.4f;
        bMomenting = true;
    }

    public void OnUpdateCallback()
    {
        if (!bInit || !canScaleCamera) return;
        if (bMomenting)
        {
            if (fMomentumTime > 0)
            {
                fMomentumTime -= Time.FrameTime;
                if (SetCameraPos(Transform.Position + m_vMomentum)) bMomenting = false;
            }
            else
            {
                // The product is positive while an axis still moves in its starting direction. The
                // glide ends when neither does, or at the map's edge; a step of 0.3 along X lasts
                // about 30 updates.
                float px = m_vMomentum.X * m_vMomentumDirect.X, py = m_vMomentum.Y * m_vMomentumDirect.Y;
                if (px <= 0 && py <= 0 || SetCameraPos(Transform.Position + m_vMomentum)) bMomenting = false;
                else
                {
                    if (px > 0) m_vMomentum.X -= m_vMomentumDirect.X;
                    if (py > 0) m_vMomentum.Y -= m_vMomentumDirect.Y;
                }
            }
        }
        // Holds the value of the update before, so IsMoving answers one update late.
        bMapMovingPreFrame = bMapMoving;
        bMapMoving = bDraging || bMomenting;
    }

    public void OnScaleCallback(float distance, int iFlag)
    {
        iScalingFlag = iFlag;
        if (!bInit || !canScaleCamera || justMoveCamera || camera is not { IsAlive: true } cam)
        {
            bScaling = false;
            return;
        }
        bMomenting = false;
        bScaleAnimation = false;
        bScaling = false;
        // Flag 0 opens a pinch and stores the size and finger distance that later steps compare
        // with.
        if (iFlag == 0)
        {
            cur_orthographicSize = cam.OrthographicSize;
            cur_FingerDis = distance;
        }
        else if (iFlag == 1)
        {
            bScaling = true;
            // Spreading the fingers shrinks the view: size 3, multiple 1 and a distance going from
            // 200 to 300 give 2.
            float size = cur_orthographicSize / (m_scaleMultiple * (distance / cur_FingerDis));
            if (size < m_minFieldOfView || size > m_maxFieldOfView)
            {
                size = Math.Clamp(size, m_minFieldOfView, m_maxFieldOfView);
                // At a limit the pinch starts over from there, so turning the fingers back takes
                // effect at once.
                cur_orthographicSize = size;
                cur_FingerDis = distance;
            }
            StopTweens();
            float previous = cam.OrthographicSize;
            cam.OrthographicSize = size;
            // After a scripted change, this step reports the way from the size before it to the
            // size the pinch found. Clearing the stored size lets later steps report their own
            // change.
            if (lastCameraOrthoSize > 0) GetUIScaleType(lastCameraOrthoSize, previous);
            else GetUIScaleType(previous, size);
            lastCameraOrthoSize = 0;
            // The visible area has changed, and panning and clamping need the new measurements.
            InitRate();
        }
    }

    protected override void OnFrame()
    {
        // The older value must be saved before it is overwritten; IsScaling thus lags one frame
        // behind bMapScaling.
        bMapScalingPreFrame = bMapScaling;
        bMapScaling = bScaling;
        if (camera is not { IsAlive: true } cam) return;
        float dt = Time.FrameTime;
        if (bScaleAnimation)
        {
            float size = cam.OrthographicSize;
            // Covers a share of the remaining gap, 6 percent in a 0.02 second frame. The clamp
            // keeps a frame longer than a third of a second from overshooting.
            size += (targetScale - size) * Math.Clamp(3 * dt, 0, 1);
            cam.OrthographicSize = size;
            if (Utils.LocalMathf.Approximately(size, targetScale))
            {
                GetUIScaleType(lastCameraOrthoSize, size);
                lastCameraOrthoSize = 0;
                cam.OrthographicSize = targetScale;
                bScaleAnimation = false;
                targetScale = 0;
            }
        }
        if (shakeTime > 0)
        {
            shakeTime -= dt;
            if (shakeTime <= 0)
            {
                // The shake moves the viewport and not the camera, so restoring the full rectangle
                // ends it without touching the position.
                cam.ViewportRect = new Rect(0, 0, 1, 1);
                isshakeCamera = false;
            }
            else if (!Utils.LocalMathf.Approximately(shakeCurDelta, shakeDelta))
            {
                shakeCurDelta += shakePerDelta * dt;
                float r1 = Draw(), r2 = Draw();
                // Turns draws of 0 to 1 into offsets to either side: 0.75 at strength 0.02 gives
                // 0.01.
                cam.ViewportRect = new Rect(shakeCurDelta * (2 * r1 - 1), shakeCurDelta * (2 * r2 - 1), 1, 1);
            }
        }
    }

    /// <summary>
    /// Copies the target's X and Y past the map bounds check and keeps the camera's depth. While a
    /// target is alive, this overrides any panning at each physics step.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (followerObj is not { IsAlive: true } f) return;
        var p = f.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
    }

    private static float Draw() => shakeDraws?.Invoke() ?? EngineRandom.FloatBetween(0, 1);

    private void StopTweens()
    {
        Tweens.StopAll(Transform);
        if (camera is not null) Tweens.StopAll(camera);
    }
}
