/*
 * Samples a cubic curve by repeated interpolation between its four control points, and measures it
 * by adding up chords between samples. Nothing is precomputed, so points changed through Reset or
 * directly count from the next sample. Each evaluation overwrites the interpolation fields, so one
 * instance must not be sampled from two threads at once.
 */
using System.Numerics;

/// <summary>A cubic Bezier path evaluated by De Casteljau's construction.</summary>
public class PathBezier : MovePathBase
{
    public Vector3 p0, p1, p2, p3;
    public float ti;
    public Vector3 temp_vector;
    // Interpolations of the last evaluation.
    public Vector3 tempP0, tempP1, tempP2;

    public PathBezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        this.p3 = p3;
        temp_vector = Vector3.Zero;
    }

    public void Reset(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
        this.p3 = p3;
    }

    public override void GetPointAtTime(float t, ref Vector3 temp_vector)
    {
        t = Math.Clamp(t, 0f, 1f);
        tempP0 = Vector3.Lerp(p0, p1, t);
        tempP1 = Vector3.Lerp(p1, p2, t);
        tempP2 = Vector3.Lerp(p2, p3, t);
        // Must precede the next line, which overwrites tempP1.
        tempP0 = Vector3.Lerp(tempP0, tempP1, t);
        tempP1 = Vector3.Lerp(tempP1, tempP2, t);
        temp_vector = Vector3.Lerp(tempP0, tempP1, t);
    }

    /// <summary>Length of the polyline through pointCount + 1 samples.</summary>
    public override float GetLength(int pointCount)
    {
        float length = 0;
        GetPointAtTime(0, ref temp_vector);
        Vector3 previous = temp_vector;
        // The chord sum never exceeds the curve's true length. A pointCount of 0 skips the loop
        // and gives 0.
        for (int i = 1; i <= pointCount; i++)
        {
            GetPointAtTime(i / (float)pointCount, ref temp_vector);
            length += Vector3.Distance(previous, temp_vector);
            previous = temp_vector;
        }
        return length;
    }
}
