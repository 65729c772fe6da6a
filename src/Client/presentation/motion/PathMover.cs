using System.Numerics;
using Engine;

/// <summary>What the two path movers share: placing the object on its path point and turning it along the path.</summary>
internal static class PathMover
{
    private const float StillDistance = 0.001f;

    /// <summary>Puts the object at the point; with rotate, turns it to face along the path unless the point stands still.</summary>
    public static void Place(Transform t, bool world, bool rotate, float defaultAngle, Vector3 point, Vector3 prePos, ref Vector3 tmpDir)
    {
        if (world) t.Position = point;
        else t.LocalPosition = point;
        if (!rotate || Vector3.Distance(point, prePos) < StillDistance) return;
        float a = MathF.Atan2(point.Y - prePos.Y, point.X - prePos.X) * (180f / MathF.PI) + defaultAngle;
        tmpDir = new Vector3(0, 0, a);
        // In world space the same rule applies to world values.
        if (world) t.EulerAngles = tmpDir;
        else t.LocalEulerAngles = tmpDir;
    }

    public static float Fraction(float curTime, float costTime) =>
        costTime > 0 ? Math.Clamp(curTime / costTime, 0f, 1f) : 1f;

    public static void Complete(MoveOverCallback? callback, SceneObject owner, int iParam, string sParam)
    {
        if (callback is null) return;
        try { callback(owner, iParam, sParam); }
        catch (Exception e) { EngineLog.Error("Path mover callback: " + e); }
    }
}

public delegate void MoveOverCallback(SceneObject obj, int iParam, string sParam);
