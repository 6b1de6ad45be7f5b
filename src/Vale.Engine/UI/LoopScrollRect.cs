using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>
/// A scroll view for long lists that keeps only the cells in view (plus one on each side) alive and reuses them
/// as the list scrolls. Cells come from <see cref="CellTemplate"/> (cloned) or <see cref="CreateCell"/>; each
/// time a cell shows a new index, <see cref="ProvideData"/> is called with the cell and the index.
/// </summary>
public class LoopScrollRect : ScrollRect
{
    readonly List<(RectTransform cell, int index)> _live = new();
    readonly Stack<RectTransform> _pool = new();
    int _totalCount;

    /// <summary>Number of items in the list.</summary>
    public int TotalCount { get => _totalCount; set { _totalCount = Math.Max(0, value); } }
    public SceneObject? CellTemplate { get; set; }
    public Func<SceneObject>? CreateCell { get; set; }
    public Action<Transform, int>? ProvideData { get; set; }
    /// <summary>Size of a cell along the scroll axis; 0 takes the template's height (or width).</summary>
    public float CellSize { get; set; }
    public float Spacing { get; set; }
    public int LiveCellCount => _live.Count;

    int Axis => Vertical ? 1 : 0;
    float Stride => Math.Max(1, ItemSize() + Spacing);

    float ItemSize()
    {
        if (CellSize > 0) return CellSize;
        if (CellTemplate?.Transform is RectTransform rt) return rt.Rect.Size[Axis];
        return 40;
    }

    /// <summary>Rebuilds the list from the first item (or an offset), recreating cell contents.</summary>
    public void RefillCells(int startIndex = 0)
    {
        if (Content == null) return;
        foreach (var (cell, _) in _live) Recycle(cell);
        _live.Clear();
        SizeContent();
        float pos = Math.Clamp(startIndex, 0, Math.Max(0, _totalCount - 1)) * Stride;
        var ap = Content.AnchoredPosition;
        if (Axis == 1) ap.Y = pos; else ap.X = -pos;
        Content.AnchoredPosition = ap;
        StopMovement();
        Refresh(force: true);
    }

    /// <summary>Calls <see cref="ProvideData"/> again for every live cell (the data changed, the count did not).</summary>
    public void RefreshCells()
    {
        SizeContent();
        foreach (var (cell, index) in _live) ProvideData?.Invoke(cell, index);
        Refresh(force: false);
    }

    /// <summary>Hides every cell (kept for reuse) and empties the list.</summary>
    public void ClearCells()
    {
        foreach (var (cell, _) in _live) Recycle(cell);
        _live.Clear();
        _totalCount = 0;
        SizeContent();
    }

    /// <summary>Scrolls so that an item is at the top (or left) of the view. The speed is accepted for callers that pass one; the jump is immediate.</summary>
    public void ScrollToCell(int index, float speed) => ScrollToCell(index);

    /// <summary>Scrolls so that an item is at the top (or left) of the view.</summary>
    public void ScrollToCell(int index)
    {
        if (Content == null) return;
        var ap = Content.AnchoredPosition;
        float max = Math.Max(0, _totalCount * Stride - Spacing - ViewRect.Rect.Size[Axis]);
        float pos = Math.Clamp(index * Stride, 0, max);
        if (Axis == 1) ap.Y = pos; else ap.X = -pos;
        Content.AnchoredPosition = ap;
        StopMovement();
        Refresh(force: false);
    }

    void SizeContent()
    {
        if (Content == null) return;
        // Content hangs from the top (or the left) of the view.
        float length = Math.Max(0, _totalCount * Stride - Spacing);
        if (Axis == 1)
        {
            Content.AnchorMin = new Vector2(0, 1); Content.AnchorMax = new Vector2(1, 1); Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(0, length);
        }
        else
        {
            Content.AnchorMin = new Vector2(0, 0); Content.AnchorMax = new Vector2(0, 1); Content.Pivot = new Vector2(0, 0.5f);
            Content.SizeDelta = new Vector2(length, 0);
        }
    }

    protected override void OnScrolled() => Refresh(force: false);

    void Refresh(bool force)
    {
        if (Content == null) return;
        float offset = Axis == 1 ? Content.AnchoredPosition.Y : -Content.AnchoredPosition.X;
        float view = ViewRect.Rect.Size[Axis];
        int first = Math.Max(0, (int)MathF.Floor(offset / Stride) - 1);
        int last = Math.Min(_totalCount - 1, (int)MathF.Ceiling((offset + view) / Stride));
        for (int i = _live.Count - 1; i >= 0; i--)
            if (_live[i].index < first || _live[i].index > last) { Recycle(_live[i].cell); _live.RemoveAt(i); }
        for (int index = first; index <= last; index++)
        {
            if (_live.Exists(l => l.index == index)) continue;
            var cell = Obtain();
            if (cell == null) return;
            Place(cell, index);
            _live.Add((cell, index));
            ProvideData?.Invoke(cell, index);
        }
        _live.Sort((a, b) => a.index.CompareTo(b.index));
    }

    void Place(RectTransform cell, int index)
    {
        float size = ItemSize();
        if (Axis == 1) cell.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, index * Stride, size);
        else cell.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, index * Stride, size);
        if (Axis == 1) { cell.AnchorMin = new Vector2(0, cell.AnchorMin.Y); cell.AnchorMax = new Vector2(1, cell.AnchorMax.Y); cell.SizeDelta = new Vector2(0, cell.SizeDelta.Y); cell.AnchoredPosition = new Vector2(0, cell.AnchoredPosition.Y); }
        else { cell.AnchorMin = new Vector2(cell.AnchorMin.X, 0); cell.AnchorMax = new Vector2(cell.AnchorMax.X, 1); cell.SizeDelta = new Vector2(cell.SizeDelta.X, 0); cell.AnchoredPosition = new Vector2(cell.AnchoredPosition.X, 0); }
    }

    RectTransform? Obtain()
    {
        RectTransform? cell = _pool.Count > 0 ? _pool.Pop() : null;
        if (cell == null || cell.IsDestroyed)
        {
            SceneObject? o = CreateCell != null ? CreateCell() : CellTemplate != null ? ObjectTemplate.Clone(CellTemplate, Content) : null;
            if (o?.Transform is not RectTransform rt) return null;
            cell = rt;
        }
        if (cell.Parent != Content) cell.SetParent(Content, false);
        cell.SceneObject.SetActive(true);
        return cell;
    }

    void Recycle(RectTransform cell)
    {
        if (cell.IsDestroyed) return;
        cell.SceneObject.SetActive(false);
        _pool.Push(cell);
    }
}
