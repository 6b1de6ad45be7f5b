/*
 * Computes sizes and positions for UI children arranged in rows, columns or grids, and lets single
 * objects override or follow layout sizes. A pass runs in a fixed order: horizontal input,
 * horizontal placement, vertical input, vertical placement, since wrapped grids need the final
 * width before they can count rows. The horizontal input step also collects the participating
 * children, and the later steps reuse that list and the stored totals. Property setters never lay
 * out directly; they ask LayoutRebuilder for a new pass.
 */
using System.Numerics;

namespace Vale.Engine.UI;

/// <summary>Base of the layout groups: padding, child alignment and the list of children that take part.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, IRequiresRect, IRectChangeListener
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// One-element arrays holding the totals of the last input step, padding included; X is the
    /// horizontal axis and Y the vertical, so the vector indexer can take the axis number.
    /// </summary>
    readonly Vector2[] _totalMin = new Vector2[1], _totalPreferred = new Vector2[1], _totalFlexible = new Vector2[1];
    /// <summary>
    /// Refilled by CalculateLayoutInputHorizontal in hierarchy order; the other steps only read it,
    /// so it is stale until that method has run.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();
    int _activeSignature;

    /// <summary>
    /// Null becomes zero padding, so the layout math can read it unchecked. Changing a field of the
    /// returned object does not call SetDirty; assigning the property does.
    /// </summary>
    public RectOffset Padding { get => _padding; set { _padding = value ?? new(); SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    /// <summary>
    /// Collects the children to lay out. Overrides must call this before measuring, because their
    /// totals are built from RectChildren.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var children = RectTransform.Children;
        bool here = SceneObject.ActiveInHierarchy;
        for (int i = 0; i < children.Count; i++)
        {
            // Once this object is known to be active in the hierarchy, a child's own flag is
            // enough. An inactive group ends up with an empty list.
            if (children[i] is not RectTransform rt || !here || !rt.SceneObject.ActiveSelf) continue;
            bool ignore = false;
            var comps = rt.SceneObject.ComponentList;
            // One enabled ignorer is enough to leave the child out; a disabled one has no effect.
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ILayoutIgnorer { IgnoreLayout: true } && comps[k] is Behaviour { Enabled: true }) { ignore = true; break; }
            if (!ignore) RectChildren.Add(rt);
        }
        // Taken together with the list, so CheckChildren compares against the state this pass saw.
        _activeSignature = Signature();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin[0].X;
    public float PreferredWidth => _totalPreferred[0].X;
    public float FlexibleWidth => _totalFlexible[0].X;
    public float MinHeight => _totalMin[0].Y;
    public float PreferredHeight => _totalPreferred[0].Y;
    public float FlexibleHeight => _totalFlexible[0].Y;
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[0][axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[0][axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[0][axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin[0].X = totalMin; _totalPreferred[0].X = totalPreferred; _totalFlexible[0].X = totalFlexible; }
        else { _totalMin[0].Y = totalMin; _totalPreferred[0].Y = totalPreferred; _totalFlexible[0].Y = totalFlexible; }
    }

    /// <summary>
    /// Reads the anchor as a 3 by 3 grid, column from the remainder and row from the quotient, and
    /// returns 0, 0.5 or 1. Value 5 gives 1 horizontally (5 % 3 = 2) and 0.5 vertically (5 / 3 =
    /// 1).
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>
    /// Returns the distance from the left or top edge to the content. With size 200, padding 10 on
    /// both sides, content 100 and centre alignment, the surplus is 80 and the offset 10 + 40 = 50.
    /// A negative surplus shifts centred or far-aligned content back past the padding.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = RectTransform.Rect.Size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>
    /// Moves the child but passes its current SizeDelta as the size, for groups that do not control
    /// that axis.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.SizeDelta[axis]);

    protected void SetDirty() { if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    protected internal override void OnEnable() { UIRuntime.Get().Register(this); SetDirty(); }
    /// <summary>
    /// Calls the rebuilder directly because SetDirty would drop the request if the component no
    /// longer counts as active and enabled.
    /// </summary>
    protected internal override void OnDisable() { UIRuntime.Get().Unregister(this); LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    /// <summary>
    /// Layout itself resizes rectangles, so changes made during a rebuild are ignored; otherwise a
    /// pass could request another one.
    /// </summary>
    public void OnRectTransformDimensionsChange() { if (!LayoutRebuilder.IsRebuilding) SetDirty(); }

    /// <summary>
    /// Hashes each child's identity and active flag in order, so adding, removing, reordering or
    /// toggling children changes the value. Integer overflow just wraps here.
    /// </summary>
    int Signature()
    {
        int h = 17;
        var children = RectTransform.Children;
        for (int i = 0; i < children.Count; i++) h = h * 31 + (children[i].SceneObject.ActiveSelf ? 1 : 2) + children[i].GetHashCode();
        return h;
    }

    /// <summary>Children shown or hidden since the last layout need a new one.</summary>
    internal void CheckChildren() { if (IsActiveAndEnabled && Signature() != _activeSignature) SetDirty(); }
}

/// <summary>Lays children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _expandW = true, _expandH = true, _controlW = true, _controlH = true;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; SetDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; SetDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; SetDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; SetDirty(); } }

    /// <summary>
    /// Sums the children along the stacking axis and takes the largest child on the other one, then
    /// stores the totals that SetChildrenAlongAxis reads.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool forceExpand = axis == 0 ? _expandW : _expandH;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis is across the stacking direction: axis 0 of a column or axis 1 of a
        // row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                // With padding 10 in total, spacing 5 and minimums 20 and 30, this reaches 10 + 25
                // + 35 = 70, and removing the trailing gap below leaves 65.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // Each child added a gap, but only the gaps between children count. An empty group added
        // none, so nothing is taken off.
        if (!alongOtherAxis && RectChildren.Count > 0) { totalMin -= _spacing; totalPreferred -= _spacing; }
        // Keeps preferred from falling below minimum, so the interpolation range used during
        // placement is never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Places the children from the totals of CalcAlongAxis, which must have run for the same axis
    /// and the same child list.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = RectTransform.Rect.Size[axis];
        bool controlSize = axis == 0 ? _controlW : _controlH;
        bool forceExpand = axis == 0 ? _expandW : _expandH;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child fills the inner space, others stop at their preferred size, and
                // none goes below its minimum. With inner 180, minimum 50 and preferred 120 the
                // result is 180 or 120. The inner Math.Max calls matter because Math.Clamp throws
                // when the lower bound exceeds the upper.
                float required = Math.Clamp(inner, min, flexible > 0 ? Math.Max(min, size) : Math.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole block is aligned. Padding is subtracted because
            // GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // Finds how far the size lies between total minimum and total preferred; 150 between 100
        // and 200 gives 0.5. Equal totals are skipped to avoid dividing by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            // Advances by the slot, not by the child's own size, so uncontrolled children stay
            // evenly allotted.
            pos += childSize + _spacing;
        }
    }

    static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child's current size serves as both minimum and preferred, so it is
        // never squeezed.
        if (!controlSize) { min = child.SizeDelta[axis]; preferred = min; flexible = 0; }
        else { min = LayoutUtility.GetMinSize(child, axis); preferred = LayoutUtility.GetPreferredSize(child, axis); flexible = LayoutUtility.GetFlexibleSize(child, axis); }
        // Forced expansion raises the weight to at least 1; a child that reports 3 keeps 3.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call must come first, since it fills the list that CalcAlongAxis sums.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Passing true makes axis 1 the stacking axis, so widths are compared for the largest and
    /// heights are added up.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays children out in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Vector2 _cellSize = new(100, 100), _spacing;
    Corner _startCorner;
    Axis _startAxis;
    Constraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Constraint ConstraintMode { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more because the row and column counts divide by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count, minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = _constraintCount;
        else if (_constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)Math.Ceiling(Math.Sqrt(count)); }
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    /// <summary>
    /// In flexible mode the row count depends on the current width, so the horizontal placement
    /// must already be done.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count, minRows;
        if (_constraint == Constraint.FixedColumnCount) minRows = (int)Math.Ceiling(count / (float)_constraintCount - 0.001f);
        else if (_constraint == Constraint.FixedRowCount) minRows = _constraintCount;
        else
        {
            float width = RectTransform.Rect.Width;
            // One spacing is added because n cells have n - 1 gaps. Width 320 without padding,
            // cell 100 and spacing 10 give 330.001 / 110, so 3 columns; the 0.001 protects such
            // exact fits.
            int cellCountX = Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)Math.Ceiling(count / (float)cellCountX);
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <summary>
    /// Empty because SetLayoutVertical places both axes, once width and height are both known.
    /// </summary>
    public override void SetLayoutHorizontal() { }

    public override void SetLayoutVertical()
    {
        int count = RectChildren.Count;
        // Besides saving work, this keeps the clamps below valid, as an upper bound of 0 under a
        // lower bound of 1 would throw.
        if (count == 0) return;
        var size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (_constraint == Constraint.FixedColumnCount) { cellCountX = _constraintCount; cellCountY = (int)Math.Ceiling(count / (float)cellCountX - 0.001f); }
        else if (_constraint == Constraint.FixedRowCount) { cellCountY = _constraintCount; cellCountX = (int)Math.Ceiling(count / (float)cellCountY - 0.001f); }
        else
        {
            // A cell step of zero or less sets no limit on the count and would break the division.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // Splits the corner into a right flag and a bottom flag; LowerRight (3) gives 1 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the counts to cells in use, so a few children in a wide grid are aligned as a
            // block of their own size.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)Math.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)Math.Ceiling(count / (float)cellsPerMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            // The main axis fills first: with 3 cells per row, index 4 lands in column 1, row 1.
            if (_startAxis == Axis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Mirrors the column for right-hand corners; with 3 columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}

/// <summary>Overrides the layout sizes of its object, or takes it out of its parent's layout.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer, IRequiresRect
{
    bool _ignore;
    /// <summary>
    /// Negative means not reported, so a new element overrides no size until a property is set.
    /// </summary>
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    int _priority = 1;

    /// <summary>
    /// Read by the parent LayoutGroup while it collects children, and honoured only while this
    /// component is enabled.
    /// </summary>
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; SetDirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; SetDirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; SetDirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; SetDirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; SetDirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; SetDirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; SetDirty(); } }
    public int LayoutPriority { get => _priority; set { _priority = value; SetDirty(); } }

    /// <summary>
    /// Nothing to compute, as the sizes are plain values set through the properties.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void SetDirty() { if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
}

/// <summary>Sizes its own rectangle to the layout size its content reports.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController, IRequiresRect
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; SetDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; SetDirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);

    /// <summary>
    /// Copies the measured size onto the rectangle, so that axis's inputs must be calculated first.
    /// Unconstrained leaves the rectangle untouched.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on the layout axis numbers, 0 horizontal and 1 vertical, matching the
        // enum's values.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    void SetDirty() { if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }
    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
}
