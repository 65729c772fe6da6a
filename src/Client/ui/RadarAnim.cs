using System.Numerics;
using Engine;
using Engine.Widgets;
using sluaAux;

/// <summary>
/// The radar sweep on an image: an open sweep turning clockwise from its wake, and a closing sweep that scripts start
/// by setting <see cref="IsMode2"/>, which fills the half circles once and ends with <see cref="OnCompletion"/>.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class RadarAnim : Behaviour
{
    public delegate void VoidDelegate(SceneObject go);

    [DoNotToLua] public const string SweepShader = "UI/RadarSweep";

    public VoidDelegate? OnCompletion;
    [DoNotToLua] public Material? myMat;
    [DoNotToLua] public Shader? shader;
    [DoNotToLua] public float speed = 30;
    [DoNotToLua] public bool IsMode2Enter;
    [DoNotToLua] public float mScan;
    [DoNotToLua] public float mode2Angle;
    public float beginAnlge;
    public float endAngle = 60;
    public float newAngle;
    public SceneObject? m_Target;
    public bool IsMode2;
    public float enterAngle;
    public float MaskAngle = 20;

    public static RadarAnim Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetOrAdd<RadarAnim>();
    }

    protected override void OnWake()
    {
        // An image without a material of its own gets one of the sweep shader, so that the shared default UI
        // material is never written.
        if (Owner.Get<Graphic>() is { } image)
        {
            image.Material ??= new Material(Shaders.Find(SweepShader)!);
            myMat = image.Material;
        }
        Reset();
    }

    public void Reset()
    {
        if (myMat is { IsAlive: true } mat)
        {
            mat.SetFloat("_Mode", 30);
            mat.SetFloat("_Mode2", 0);
            mat.SetFloat("_Mode3", 10);
            mat.SetVector("_EndDir", new Vector4(0.5f, 1, 0, 0));
            mat.SetVector("_EndDir2", Vector4.Zero);
        }
        newAngle = mScan = mode2Angle = beginAnlge = 0;
        IsMode2 = IsMode2Enter = false;
        endAngle = 30;
        if (m_Target is { IsAlive: true } target) target.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A direction of θ degrees as the sweep shader reads it: the unit circle moved into 0..1.</summary>
    [DoNotToLua]
    public static Vector4 Direction(float degrees)
    {
        float r = degrees * 0.017453292f;
        return new Vector4(MathF.Cos(r) * 0.5f + 0.5f, MathF.Sin(r) * 0.5f + 0.5f, 0, 0);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        var mat = myMat is { IsAlive: true } m ? m : null;
        var target = m_Target is { IsAlive: true } t ? t : null;
        endAngle = endAngle < -360 ? 0 : endAngle - dt * speed;
        if (IsMode2Enter)
        {
            newAngle += dt * speed * 3;
        }
        else
        {
            newAngle = enterAngle = endAngle;
            MaskAngle = endAngle + 10;
            mat?.SetVector("_EndDir", Direction(endAngle));
            mat?.SetVector("_EndDirMask", Direction(endAngle + 10));
            if (endAngle == 0 && target is not null) mScan = 30;
        }

        if (!IsMode2)
        {
            mScan += dt * speed;
            if (target is not null && !IsMode2Enter) target.Transform.LocalEulerAngles = new Vector3(0, 0, -mScan);
            return;
        }

        float a = newAngle - enterAngle + 30;
        if (a >= 180)
        {
            mode2Angle = Math.Min(a - 180, 180);
            mat?.SetVector("_EndDir2", Direction(enterAngle + 180));
            mat?.SetFloat("_Mode2", mode2Angle);
            if (mode2Angle == 180) mat?.SetFloat("_Mode3", 0);
        }
        IsMode2Enter = true;
        mat?.SetFloat("_Mode", Math.Min(a, 180));
        mScan += dt * speed * 3;
        if (target is not null) target.Transform.LocalEulerAngles = new Vector3(0, 0, -mScan);
        speed = 90;
        if (mode2Angle == 180)
        {
            target?.SetActive(false);
            speed = 30;
            OnCompletion?.Invoke(Owner);
            IsMode2 = false;
        }
    }
}
