using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// A three-card swipe carousel on the strip that holds the cards: the strip follows the finger, the card nearest the
/// centre grows and rises, and on release the strip settles on one card in 0.5 s and tells the scripts its index.
/// Each drag move adds the whole distance from the drag's start, so the strip runs ahead of the finger.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class DragPicForShare : Behaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public delegate void MoveCompleteDelegate(int index);

    private const int Cards = 3;
    private const float SettleSeconds = 0.5f;

    public MoveCompleteDelegate? onMoveComplete;
    public float max_X = 381;
    public float min_X = -381;
    public float maxScale = 0.58f;
    public float minScale = 0.46f;
    public float max_Y = 0;
    public float min_Y = -30;
    public List<RectTransform> childList = new();
    public List<SceneObject> unSelectList = new();
    public List<SceneObject> selectList = new();
    public int nowSelectIndex = 1;
    public float moveDis = 50;
    public float sencetive = 1;
    [DoNotToLua] public Vector2 startPos;
    [DoNotToLua] public bool bMove;

    private bool _toldMissing;

    // The drag's start is where the finger went down: the engine reports the begin only past its drag threshold.
    public void OnDragStart(PointerEvent e) => startPos = e.PressPosition;

    public void OnDrag(PointerEvent e)
    {
        float x = Math.Clamp(UiPlacement.LocalX(Transform) + (e.Position.X - startPos.X) * sencetive, min_X, max_X);
        UiPlacement.SetLocalX(Transform, x);
        nowSelectIndex = x > max_X / 2 ? 0 : x < min_X / 2 ? 2 : 1;
        SetChildScale();
        ShowSelected();
    }

    public void OnDragEnd(PointerEvent e)
    {
        float d = (e.Position.X - startPos.X) * sencetive;
        int direction = d > moveDis ? -1 : d < -moveDis ? 1 : 0;
        float x = UiPlacement.LocalX(Transform);
        if (x > max_X / 2)
        {
            if (nowSelectIndex != 0) SetChildSelect(0, true);
            else if (direction == -1) SetChildSelect(0, false);
            else SetChildSelect(direction, true);
        }
        else if (x < min_X / 2)
        {
            if (nowSelectIndex != 2) SetChildSelect(2, true);
            else if (2 + direction == 3) SetChildSelect(2, false);
            else SetChildSelect(2 + direction, true);
        }
        else SetChildSelect(nowSelectIndex == 1 ? 1 + direction : 1, true);
    }

    /// <summary>Selects the card, animated or at once; false, changing nothing, while a settle runs.</summary>
    public bool SetChildSelect(int index, bool bDoMove)
    {
        if (bMove) return false;
        nowSelectIndex = index;
        float to = max_X * (1 - index);
        if (bDoMove)
        {
            bMove = true;
            var t = Transform;
            Tweens.Run(() => UiPlacement.LocalX(t), v => UiPlacement.SetLocalX(t, v), to, SettleSeconds, t).WhenDone(OnMoveComplete);
        }
        else
        {
            UiPlacement.SetLocalX(Transform, to);
            OnMoveComplete();
        }
        return true;
    }

    public void OnMoveComplete()
    {
        bMove = false;
        if (!IsAlive) return;
        SetChildScale();
        ShowSelected();
        if (onMoveComplete is not { } done) return;
        try { done(nowSelectIndex); }
        catch (Exception ex) { EngineLog.Exception(ex, this); }
    }

    /// <summary>Scales and raises each card by how near the centre it is; each overlay keeps its size on screen.</summary>
    public void SetChildScale()
    {
        float x = UiPlacement.LocalX(Transform);
        float w = max_X;
        int cards = Math.Max(Cards, childList.Count);
        for (int i = 0; i < cards; i++)
        {
            if (i >= childList.Count || !EngineObject.Live(childList[i])) { Missing(); continue; }
            float f = i switch
            {
                0 => x > 0 ? x / w : 0,
                1 => x > min_X && x < max_X ? 1 - Math.Abs(x) / w : 0,
                _ => x < 0 ? -x / w : 0,
            };
            float s = minScale + f * (maxScale - minScale);
            var card = childList[i];
            card.LocalScale = new Vector3(s);
            card.AnchoredPosition = card.AnchoredPosition with { Y = min_Y + f * (max_Y - min_Y) };
            if (i >= unSelectList.Count || !EngineObject.Live(unSelectList[i])) { Missing(); continue; }
            unSelectList[i].Transform.LocalScale = new Vector3(1 / s);
        }
    }

    private void ShowSelected()
    {
        int cards = Math.Max(Cards, childList.Count);
        for (int i = 0; i < cards; i++)
        {
            if (i >= selectList.Count || !EngineObject.Live(selectList[i])) { Missing(); continue; }
            selectList[i].SetActive(i == nowSelectIndex);
        }
    }

    private void Missing()
    {
        if (_toldMissing) return;
        _toldMissing = true;
        EngineLog.Warning($"DragPicForShare on '{Owner.Name}' lacks a card, overlay or marker for some of its cards; those are skipped.", this);
    }

    protected override void OnFrame()
    {
        if (bMove) SetChildScale();
    }
}
