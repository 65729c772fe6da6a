/*
 * Spins a list of transforms by adding to a stored angle for each target every frame and writing
 * it as the whole local rotation, starting from zero.
 */
using System.Numerics;
using Engine;

/// <summary>Turns each of its targets about z at its own speed (a missing speed keeps the one before).</summary>
[CustomLuaClass]
[TemplateComponent]
public class RotationZMono : Behaviour
{
    public List<Transform> _listTarget = new();
    public List<float> _listSpead = new();
    [TemplateField] internal float speed = 5;
    private float[] _angles = [];

    /// <summary>
    /// Sized once here; OnFrame turns no more targets than this array has slots.
    /// </summary>
    protected override void OnWake() => _angles = new float[_listTarget?.Count ?? 0];

    protected override void OnFrame()
    {
        if (_listTarget is null) return;
        float dt = Time.FrameTime;
        int n = Math.Min(_angles.Length, _listTarget.Count);
        for (int i = 0; i < n; i++)
        {
            var target = _listTarget[i];
            if (!Live(target)) continue;
            if (_listSpead is not null && i < _listSpead.Count) speed = _listSpead[i];
            float a = _angles[i] + dt * speed;
            // The remainder keeps its sign, so -361 becomes -1.
            if (MathF.Abs(a) > 360) a %= 360;
            _angles[i] = a;
            target.LocalEulerAngles = new Vector3(0, 0, a);
        }
    }
}
