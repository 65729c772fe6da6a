/*
 * Moves an object along a PathBezier. ResetData loads the path and times and leaves the mover
 * stopped, so StartMove has to follow; OnFrame then waits out the delay, advances curTime, and
 * lets PathMover place the object and report completion. PauseMove keeps curTime, so another
 * StartMove resumes from there.
 */
using System.Numerics;
using Engine;

/// <summary>Moves its object along a cubic Bezier path in a given time, after a delay, with a completion callback.</summary>
[CustomLuaClass]
[TemplateComponent]
public class BezierMoveTwo : Behaviour
{
    public bool isWord;
    public bool isRotate;
    public float defaultAngle = 90;
    public MoveOverCallback? OnComplete;
    internal PathBezier? path_bezier;
    internal bool bStart;
    internal float costTime;
    internal float dealyTime;
    internal float curTime;
    internal int iParam;
    internal string sParam = "";
    internal Vector3 prePos;
    internal Vector3 tmpDir;
    private Vector3 _point;

    public void ResetData(Vector3 start, Vector3 control1, Vector3 control2, Vector3 end, float costtime, float delay)
    {
        if (path_bezier is null) path_bezier = new PathBezier(start, control1, control2, end);
        else path_bezier.Reset(start, control1, control2, end);
        curTime = 0;
        bStart = false;
        costTime = costtime;
        dealyTime = delay;
    }

    public void SetComplete(int iparam, string sparam)
    {
        iParam = iparam;
        sParam = sparam ?? "";
    }

    public void StartMove()
    {
        // Read in the space isWord selects, so that the first step has a previous point to compare
        // with.
        prePos = isWord ? Transform.Position : Transform.LocalPosition;
        bStart = true;
    }

    public void PauseMove() => bStart = false;

    // Kept from waking for the per-frame path.
    private Transform? _tf;

    protected override void OnWake() => _tf = Transform;

    protected override void OnFrame()
    {
        if (!bStart || path_bezier is null) return;
        // Time left over from the delay is not carried into the move: a delay of 0.05 with frames
        // of 0.03 waits two frames, and the third moves.
        if (dealyTime > 0)
        {
            dealyTime -= Time.FrameTime;
            return;
        }
        curTime += Time.FrameTime;
        path_bezier.GetPointAtTime(PathMover.Fraction(curTime, costTime), ref _point);
        PathMover.Place(_tf ??= Transform, isWord, isRotate, defaultAngle, _point, prePos, ref tmpDir);
        prePos = _point;
        if (curTime >= costTime)
        {
            // Cleared before completion is reported, so a StartMove made by the callback stays in
            // force.
            bStart = false;
            PathMover.Complete(OnComplete, Owner, iParam, sParam);
        }
    }
}
