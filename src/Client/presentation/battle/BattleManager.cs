using System.Numerics;
using Engine;
using presentation;
using Utils;

/// <summary>
/// The battle's input: turns the primary pointer button and a few keys into script events and measures the
/// swipe of the last release. Once made it listens every frame for the rest of the run, battle or not.
/// </summary>
[CustomExLuaClass]
public sealed class BattleManager : Singleton<BattleManager>
{
    // Below this squared length a swipe has no direction (single precision, as the angles are).
    private const float NoSwipeSquared = 0.00001f * 0.00001f;

    [DoNotToLua] public Vector3 mousePosition;
    [DoNotToLua] public Vector3 startPos;
    [DoNotToLua] public Vector3 endPos;
    [DoNotToLua] public Vector3 offset;
    [DoNotToLua] public bool bClicked;
    [DoNotToLua] public bool bClickUI;
    [DoNotToLua] public bool bDone;
    /// <summary>Also read by the speed-driven movers: they stand still while the battle is paused.</summary>
    [DoNotToLua] public bool _bPause;
    [DoNotToLua] public Vector3 mousePos;
    [DoNotToLua] public readonly List<Vector3> _dirs = [Vector3.Zero, Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX];

    public Vector3 GetClickMousePosition() => mousePos;

    public Vector3 GetMousePosition() => mousePosition;

    /// <summary>1 up, 2 down, 3 left, 4 right: the direction nearest the last swipe; 0 for a swipe of no length.</summary>
    public int GetMoveDirIndex()
    {
        offset.Z = 0;
        if (offset.LengthSquared() < NoSwipeSquared) return 0;
        int best = 0;
        float bestAngle = float.MaxValue;
        for (int i = 1; i < _dirs.Count; i++)
        {
            float angle = Angle(offset, _dirs[i]);
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = i;
            }
        }
        return best;
    }

    private static float Angle(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cos) * 57.29578f;
    }

    public void Reset()
    {
        mousePosition = Vector3.Zero;
        bClicked = false;
        bClickUI = false;
        bDone = false;
    }

    public void SetPause(bool bSwitch) => _bPause = bSwitch;

    public bool IsPause() => _bPause;

    /// <summary>The whole client's time scale, not only the battle's; a negative or non-number scale changes nothing.</summary>
    public void SetTimeScale(float value)
    {
        if (value >= 0 && !float.IsInfinity(value)) Time.TimeScale = value;
    }

    protected override void OnFrame()
    {
        var events = ScriptEvents.Host;
        bool down = Input.ButtonWentDown(0);
        if (down)
        {
            mousePos = Input.PointerPosition;
            events.CallLuaFuncParam("Battle:ClickMouseDown", "", 0);
        }

        if (Input.KeyWentDown(Key.Space)) events.CallLuaFuncParam("Battle:OnKeySpaceDown", "", 0);
        else if (Input.KeyWentDown(Key.Up)) events.CallLuaFuncParam("Battle:OnKeDirectionArrow", "", 1);
        else if (Input.KeyWentDown(Key.Down)) events.CallLuaFuncParam("Battle:OnKeDirectionArrow", "", 2);
        else if (Input.KeyWentDown(Key.Left)) events.CallLuaFuncParam("Battle:OnKeDirectionArrow", "", 3);
        else if (Input.KeyWentDown(Key.Right)) events.CallLuaFuncParam("Battle:OnKeDirectionArrow", "", 4);

        if (_bPause) return;

        if (down && !OverUI())
        {
            startPos = Pointer();
            bClicked = true;
        }
        else if (Input.ButtonWentUp(0))
        {
            bool wasClicked = bClicked;
            bDone = false;
            bClicked = false;
            if (wasClicked)
            {
                endPos = Pointer();
                bClickUI = OverUI();
                offset = endPos - startPos;
                events.CallLuaFuncParam("Battle:ClickUpScreen", "", bClickUI ? 1 : 0);
            }
        }

        if (bClicked && !bDone)
        {
            bDone = true;
            if (!OverUI())
            {
                bClickUI = false;
                mousePosition = Pointer();
                events.CallLuaFuncParam("Battle:ClickScreen", "", 0);
            }
            else
            {
                bClickUI = true;
            }
        }
    }

    private static bool OverUI() => PointerOverUI.Current.IsPointerOverUI();

    private static Vector3 Pointer()
    {
        var p = Input.PointerPosition;
        return new Vector3(p.X, p.Y, 1);
    }
}
