/*
 * OnWake reads the cell and view sizes and pins the content to the view's top left corner; it must
 * run before Init, which counts the lines, sizes the content and makes the cells. With one cell
 * per item, Init places and reports them all itself. With a pool, WrapContent does so on each
 * change of the scroll view: it frees the slots of items that left the view, then shows the new
 * ones through Show, FreeSlot, Place and Report. mCellPool and mCellIndex are parallel by slot.
 * RePosition stands apart and only lays out children that already exist.
 */
using System.Numerics;
using Engine;
using Engine.Widgets;

/// <summary>
/// Lays out the items of a scroll view's content on a fixed grid of cells cloned from a template. Short lists get
/// one cell per item; long ones a pool of cells that covers the view plus one line, recycled while the list scrolls.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed class GridCellMgr : Behaviour
{
    [CustomLuaClass]
    public enum CreateCellType
    {
        Auto = 0,
        UseCellPool = 1,
        CreatAllCell = 2,
    }

    public delegate void OnShowItemDelegate(SceneObject item, int wrapIndex, int realIndex);

    public Transform? cellTemplate;
    public OnShowItemDelegate? onShowItem;
    public CreateCellType createCellType;
    public float cell_w;
    public float cell_h;
    private RectTransform? mRTrans;
    private ScrollView? mScroll;
    private bool mHorizontal;
    private readonly List<Transform> mCellPool = new();
    /// <summary>
    /// The item each pool slot shows, or -1 for a free slot. An item is held by one slot at most,
    /// as Show looks it up here first.
    /// </summary>
    private int[] mCellIndex = [];
    private int RawCount, ColumnCount;
    private int RawShow, ColumnShow;
    /// <summary>
    /// Where the next search for a free slot begins.
    /// </summary>
    private int usedIndex;
    private int nChildCount;
    /// <summary>
    /// Set only while UpdateCells runs; it makes Show report items that are already on view.
    /// </summary>
    private bool isReshow;
    private Vector2 SR_size;
    private Vector3 tmpCellPos;
    private Vector2 SR_pivot;
    private Action<Vector2>? _wrap;

    // Read by tests and the benchmark; not for the scripts.
    [DoNotToLua] public int PoolSize => mCellPool.Count;
    [DoNotToLua] public Transform PoolCell(int slot) => mCellPool[slot];
    [DoNotToLua] public int ShownBy(int slot) => slot < mCellIndex.Length ? mCellIndex[slot] : -1;

    protected override void OnWake()
    {
        if (cellTemplate is null)
        {
            EngineLog.Error("滚动窗口：" + Owner.Name + " 没有指定Cell模板", this);
            return;
        }
        cellTemplate.Owner.SetActive(false);
        mRTrans = Transform as RectTransform;
        mScroll = Transform.Parent?.Owner.Get<ScrollView>();
        mHorizontal = mScroll is { IsAlive: true } && mScroll.Horizontal;
        TakeCellSize();
        ReadView();
        if (mRTrans is null) return;
        // With the pivot at the top left, the content's local position is that corner. In a view
        // of 400 x 600 with a centred pivot it lands on (-200, 300).
        mRTrans.Pivot = new Vector2(0, 1);
        SetLocal(mRTrans, new Vector2(-SR_size.X * SR_pivot.X, SR_size.Y * (1 - SR_pivot.Y)));
    }

    private void TakeCellSize()
    {
        if (cellTemplate is not { IsAlive: true } template) return;
        var size = GetTransformRect(template as RectTransform);
        var scale = template.LocalScale;
        // A size of 0 means that the template's scaled size is taken; a size set beforehand is
        // kept.
        if (cell_w == 0) cell_w = MathF.Floor(size.X * scale.X);
        if (cell_h == 0) cell_h = MathF.Floor(size.Y * scale.Y);
    }

    private void ReadView()
    {
        var parent = Transform.Parent as RectTransform;
        SR_size = GetTransformRect(parent);
        SR_pivot = parent?.Pivot ?? new Vector2(0.5f, 0.5f);
        // Counts the lines that fit whole, and at least 1, because Counts divides by these
        // numbers.
        RawShow = cell_h > 0 ? (int)MathF.Floor(SR_size.Y / cell_h) : 0;
        if (RawShow <= 0) RawShow = 1;
        ColumnShow = cell_w > 0 ? (int)MathF.Floor(SR_size.X / cell_w) : 0;
        if (ColumnShow <= 0) ColumnShow = 1;
    }

    /// <summary>
    /// May be called again with another count: cells made earlier are reused and only missing ones
    /// are cloned.
    /// </summary>
    public void Init(int childCount, OnShowItemDelegate? onshowitem)
    {
        if (cellTemplate is null) return;
        if (mRTrans is null)
        {
            EngineLog.Error("GridCellMgr on " + Owner.Name + " has not woken yet", this);
            return;
        }
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // sizes.
        if (!(cell_w > 0) || !(cell_h > 0) || float.IsInfinity(cell_w) || float.IsInfinity(cell_h))
        {
            EngineLog.Error("GridCellMgr on " + Owner.Name + ": cells of " + cell_w + " x " + cell_h + " cannot be laid out", this);
            return;
        }
        if (childCount < 0)
        {
            EngineLog.Warning("GridCellMgr on " + Owner.Name + ": an item count of " + childCount + " is taken as 0", this);
            childCount = 0;
        }
        nChildCount = childCount;
        onShowItem = onshowitem;
        Counts(childCount);

        if (createCellType == CreateCellType.Auto)
        {
            int lines = mHorizontal ? Lines(SR_size.X, cell_w) : Lines(SR_size.Y, cell_h);
            // With 5 lines in view, 12 items give 12 / 5 = 2 and a cell each, while 15 give 3 and
            // a pool. The choice is stored, so a later Init keeps it unless Auto is set again.
            createCellType = childCount <= 10 || childCount / lines <= 2 ? CreateCellType.CreatAllCell : CreateCellType.UseCellPool;
        }
        bool pool = createCellType == CreateCellType.UseCellPool;
        int needed = pool ? PoolNeed() : childCount;
        SizeContent();

        if (pool)
        {
            mCellIndex = new int[needed];
            Array.Fill(mCellIndex, -1);
            usedIndex = 0;
            if (mScroll is { IsAlive: true } scroll)
            {
                // Cleared before adding, so that repeated calls leave a single wrap listener.
                scroll.Changed.RemoveAll();
                _wrap ??= _ => WrapContent();
                scroll.Changed.Add(_wrap);
            }
        }

        // Cells beyond the new need stay in the list switched off, ready for a longer list later.
        for (int i = 0; i < mCellPool.Count; i++) mCellPool[i].Owner.SetActive(false);
        while (mCellPool.Count < needed) mCellPool.Add(MakeCell(mCellPool.Count, pool));

        if (pool)
        {
            WrapContent();
            return;
        }
        for (int i = 0; i < childCount; i++)
        {
            var cell = mCellPool[i];
            cell.Owner.SetActive(true);
            Place(cell, i);
            Report(cell, i, i);
        }
    }

    private static int Lines(float view, float cell)
    {
        int lines = cell > 0 ? (int)MathF.Floor(view / cell) : 0;
        return lines <= 0 ? 1 : lines;
    }

    /// <summary>
    /// A view part way through a line touches one line more than it holds. A view of 500 with cells
    /// of 120 needs 5 + 1 = 6 lines, which makes 18 cells at 3 columns.
    /// </summary>
    private int PoolNeed()
    {
        float view = mHorizontal ? SR_size.X : SR_size.Y;
        float cell = mHorizontal ? cell_w : cell_h;
        int lines = cell > 0 ? (int)MathF.Ceiling(view / cell) : 1;
        return (lines + 1) * (mHorizontal ? RawShow : ColumnShow);
    }

    /// <summary>
    /// The view fixes the count across the scroll direction, and the other is rounded up: 10 items
    /// in 3 columns take 4 rows.
    /// </summary>
    private void Counts(int count)
    {
        if (mHorizontal)
        {
            RawCount = RawShow;
            ColumnCount = (count + RawShow - 1) / RawShow;
        }
        else
        {
            ColumnCount = ColumnShow;
            RawCount = (count + ColumnShow - 1) / ColumnShow;
        }
    }

    private void SizeContent()
    {
        if (mRTrans is null) return;
        var size = mHorizontal ? new Vector2(cell_w * ColumnCount, SR_size.Y) : new Vector2(SR_size.X, cell_h * RawCount);
        SetSize(mRTrans, size);
    }

    private Transform MakeCell(int index, bool startOff)
    {
        var copy = SceneObject.Instantiate(cellTemplate!.Owner, Transform);
        copy.Name = "Cell" + index;
        var t = copy.Transform;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        copy.SetActive(!startOff);
        return t;
    }

    /// <summary>
    /// Items run row by row in both scroll directions, and y is negative because it goes down from
    /// the top left pivot. With 3 columns of 100 x 80 cells, item 7 is in column 1, row 2, so its
    /// centre is (150, -200).
    /// </summary>
    private void Place(Transform cell, int i)
    {
        int columns = ColumnCount > 0 ? ColumnCount : 1;
        tmpCellPos.X = cell_w * (i % columns + 0.5f);
        tmpCellPos.Y = -cell_h * (i / columns + 0.5f);
        if (cell is RectTransform rt) SetLocal(rt, new Vector2(tmpCellPos.X, tmpCellPos.Y));
        else cell.LocalPosition = new Vector3(tmpCellPos.X, tmpCellPos.Y, cell.LocalPosition.Z);
        cell.LocalPosition = cell.LocalPosition with { Z = tmpCellPos.Z };
    }

    private void Report(Transform cell, int item, int slot)
    {
        var callback = onShowItem;
        if (callback is null) return;
        // A callback that throws is logged, so the remaining cells are still laid out.
        try { callback(cell.Owner, item, slot); }
        catch (Exception e) { EngineLog.Error("GridCellMgr on " + Owner.Name + ": " + e, this); }
    }

    private void WrapContent()
    {
        // A script may have changed the cell size since; a size of nothing has no rows to find.
        if (mRTrans is not { IsAlive: true } content || mCellIndex.Length == 0 || !(cell_w > 0) || !(cell_h > 0)) return;
        var local = GetLocal(content);
        int first, last, firstColumn = 0, lastColumn = 0;
        if (mHorizontal)
        {
            // Scrolling moves the content left, so the offset is how far x lies below its resting
            // place; a pull past the start counts as 0.
            float offset = MathF.Max(0, -local.X - SR_size.X * SR_pivot.X);
            firstColumn = (int)MathF.Floor(offset / cell_w);
            lastColumn = Math.Min((int)MathF.Ceiling((offset + SR_size.X) / cell_w) - 1, ColumnCount - 1);
            first = last = 0;
        }
        else
        {
            // The offset is how far the content has risen above its resting place. With a view of
            // 500, cells of 120, 3 columns and an offset of 130, rows 1 to 5 are touched, which is
            // items 3 to 17, cut to the item count.
            float offset = MathF.Max(0, local.Y - SR_size.Y * (1 - SR_pivot.Y));
            first = (int)MathF.Floor(offset / cell_h) * ColumnShow;
            last = ColumnShow * Math.Min((int)MathF.Ceiling((offset + SR_size.Y) / cell_h), RawCount) - 1;
            last = Math.Min(last, nChildCount - 1);
        }

        // Slots are freed before anything is shown; the other way round the pool could be full and
        // new items would find no slot.
        for (int slot = 0; slot < mCellIndex.Length; slot++)
        {
            int item = mCellIndex[slot];
            if (item < 0) continue;
            // Sideways, the visible items are not one unbroken run, so each is judged by its
            // column.
            bool visible = mHorizontal
                ? item % ColumnCount >= firstColumn && item % ColumnCount <= lastColumn && item < nChildCount
                : item >= first && item <= last;
            if (visible) continue;
            mCellPool[slot].Owner.SetActive(false);
            mCellIndex[slot] = -1;
        }

        if (mHorizontal)
        {
            for (int r = 0; r < RawShow; r++)
            {
                // Row r starts at item r * ColumnCount: with 10 columns and columns 2 to 5 in
                // view, row 1 shows items 12 to 15. The last row may end early.
                int end = Math.Min(r * ColumnCount + lastColumn, nChildCount - 1);
                for (int item = r * ColumnCount + firstColumn; item <= end; item++) Show(item);
            }
        }
        else
        {
            for (int item = first; item <= last; item++) Show(item);
        }
    }

    private void Show(int item)
    {
        int slot = Array.IndexOf(mCellIndex, item);
        if (slot >= 0)
        {
            if (isReshow) Report(mCellPool[slot], item, slot);
            return;
        }
        slot = FreeSlot();
        // With no free slot the item stays hidden until a later wrap finds one.
        if (slot < 0) return;
        var cell = mCellPool[slot];
        cell.Owner.SetActive(true);
        Place(cell, item);
        mCellIndex[slot] = item;
        Report(cell, item, slot);
    }

    private int FreeSlot()
    {
        // Searches from usedIndex to the end and then from the start up to it, so slots are taken
        // in turn.
        for (int i = usedIndex; i < mCellIndex.Length; i++)
            if (mCellIndex[i] == -1) { usedIndex = i + 1; return i; }
        for (int i = 0; i < usedIndex && i < mCellIndex.Length; i++)
            if (mCellIndex[i] == -1) { usedIndex = i + 1; return i; }
        usedIndex = 0;
        return -1;
    }

    /// <summary>
    /// Reports the cells again without moving them, for when the data changed but the count did
    /// not. The flag is reset even if the wrap throws.
    /// </summary>
    public void UpdateCells()
    {
        isReshow = true;
        try
        {
            if (createCellType == CreateCellType.CreatAllCell)
            {
                for (int i = 0; i < nChildCount && i < mCellPool.Count; i++) Report(mCellPool[i], i, i);
            }
            else WrapContent();
        }
        finally { isReshow = false; }
    }

    public void ScrollTo(int index, bool byAction)
    {
        if (ColumnCount == 0 || mRTrans is not { IsAlive: true } content) return;
        SR_size = GetTransformRect(Transform.Parent as RectTransform);
        var local = GetLocal(content);
        Vector2 target;
        if (!mHorizontal)
        {
            int row = index / ColumnCount;
            // These are the content heights at which the row touches the view's top (up) and
            // bottom (down), measured from the view's centre. For a view of 500, cells of 120 and
            // row 5 they are 850 and 470; between them the row is fully visible and nothing moves,
            // otherwise the nearer limit is taken.
            float up = SR_size.Y / 2 + cell_h * row;
            float down = cell_h * row + cell_h - SR_size.Y / 2;
            EngineLog.Information("SR_size.x ====================== " + SR_size.X, this);
            EngineLog.Information("SR_size.y ====================== " + SR_size.Y, this);
            EngineLog.Information("cell_h ====================== " + cell_h, this);
            EngineLog.Information("up ====================== " + up, this);
            EngineLog.Information("down ====================== " + down, this);
            if (local.Y >= down && local.Y <= up) return;
            target = new Vector2(-SR_size.X / 2, local.Y < down ? down : up);
        }
        else
        {
            int column = index % ColumnCount;
            // The same limits sideways: for a view of 400, cells of 100 and column 6, left is -800
            // and right is -500.
            float left = -SR_size.X / 2 - cell_w * column;
            float right = SR_size.X / 2 - cell_w * column - cell_w;
            if (local.X >= left && local.X <= right) return;
            target = new Vector2(local.X < left ? left : right, SR_size.Y / 2);
        }

        if (!byAction)
        {
            MoveContent(target);
            return;
        }
        Owner.GetOrAdd<TweenHolder>().StopAll();
        // Each step goes through MoveContent, so pooled cells are recycled on the way and not only
        // at the end.
        Tweens.Run(() => new Vector3(GetLocal(content), 0), v => MoveContent(new Vector2(v.X, v.Y)), new Vector3(target, 0), 0.3f, content);
    }

    /// <summary>The scroll view tells its listeners of the moves it makes itself; one made here is told the same way.</summary>
    private void MoveContent(Vector2 local)
    {
        if (mRTrans is not { IsAlive: true } content) return;
        SetLocal(content, local);
        // In pool mode this is what runs WrapContent; without it the moved content would keep the
        // cells of its old place.
        if (mScroll is { IsAlive: true } scroll) scroll.Changed.Raise(scroll.NormalizedPosition);
    }

    public void ResetPosition()
    {
        if (mRTrans is not { IsAlive: true } content) return;
        var local = GetLocal(content);
        MoveContent(mHorizontal ? local with { X = 0 } : local with { Y = 0 });
    }

    /// <summary>
    /// Makes no cells and calls no callback. It reads the view again, takes the number of children
    /// as the item count and places them in child order.
    /// </summary>
    public void RePosition()
    {
        mScroll = Transform.Parent?.Owner.Get<ScrollView>();
        if (mScroll is null)
        {
            EngineLog.Error("GridCellMgr必需加在ScrollRect的子结点上", this);
            return;
        }
        int n = Transform.ChildCount;
        if (n == 0) return;
        mRTrans = Transform as RectTransform;
        mHorizontal = mScroll.Horizontal;
        TakeCellSize();
        ReadView();
        Counts(n);
        SizeContent();
        if (mRTrans is not null)
        {
            mRTrans.Pivot = new Vector2(0, 1);
            SetLocal(mRTrans, new Vector2(-SR_size.X / 2, SR_size.Y / 2));
        }
        for (int i = 0; i < n; i++) Place(Transform.GetChild(i), i);
    }

    [DoNotToLua]
    public static Vector2 GetTransformRect(RectTransform? rect)
    {
        if (rect is null) return Vector2.Zero;
        var r = rect.Rect;
        return new Vector2(r.Width, r.Height);
    }

    // A rect transform's local x and y follow its anchored position; these read and write them as local ones.
    private static Vector2 Reference(RectTransform t)
    {
        // Finds the point in the parent that an anchored position of zero stands for. In a 400 x
        // 600 parent with a centred pivot, anchors at the top left give (-200, 300), so that local
        // position is stored as (0, 0).
        var parent = t.Parent is RectTransform p ? p.Rect : default;
        return parent.Position + parent.Size * (t.AnchorMin + (t.AnchorMax - t.AnchorMin) * t.Pivot);
    }

    private static Vector2 GetLocal(RectTransform t) => Reference(t) + t.AnchoredPosition;

    private static void SetLocal(RectTransform t, Vector2 local) => t.AnchoredPosition = local - Reference(t);

    private static void SetSize(RectTransform t, Vector2 size)
    {
        var parent = t.Parent is RectTransform p ? p.Rect : default;
        // The size delta holds only what exceeds the span of the anchors: a width of 400 stretched
        // across a parent of 400 is stored as 0.
        t.SizeDelta = size - parent.Size * (t.AnchorMax - t.AnchorMin);
    }
}
