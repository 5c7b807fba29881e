/*
 * Computes and applies UI layout for a tree of rectangles. Setters on elements, fitters and groups
 * flag the root canvas as dirty through LayoutPass; RebuildTree does the work, first asking
 * elements for their sizes, then letting controllers set rectangles, and it finishes width before
 * it starts on height. Groups hold state between those steps: the horizontal calculation fills
 * Children and the totals, and the later steps read them, so the order of calls matters.
 * LayoutUtility is the link between objects: it merges the values of the components on one object
 * into the single number that a parent group or a fitter uses.
 */
namespace Engine.UI;

/// <summary>Values a layout reads from an element: min, preferred and flexible sizes (−1: not given).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after widths have been set, so a height may depend on the final width, as the grid's
    /// row count does.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// Among components on one object the highest priority that gives a value wins; see
    /// LayoutUtility.Get.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles during layout: groups set their children, fitters their own.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>
/// LayoutGroup.GatherChildren leaves out a child that has an enabled component answering true here,
/// so the group neither measures nor moves it.
/// </summary>
public interface ILayoutIgnorer { bool IgnoreLayout { get; } }

/// <summary>Overrides the layout values of its object (priority 1 by default, above graphics).</summary>
public class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }
    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }
    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }
    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }
    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }
    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }
    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// The cast gives null for a plain Transform, and MarkLayoutForRebuild does nothing with null.
    /// </summary>
    void Dirty() => LayoutPass.MarkLayoutForRebuild(Transform as UITransform);
    protected internal override void OnEnable() => Dirty();
    /// <summary>
    /// Get skips disabled behaviours, so disabling this element changes the merged sizes and needs
    /// a new layout.
    /// </summary>
    protected internal override void OnDisable() => Dirty();
}

public static class LayoutUtility
{
    /// <summary>
    /// Merges one value over the components of an object. Disabled behaviours and negative values
    /// are skipped, a higher priority replaces the result, and equal priorities keep the larger
    /// value. With a group giving 200 at priority 0 and a LayoutElement giving 80 at priority 1,
    /// the result is 80; if the LayoutElement holds -1, it is 200. When nothing gives a value, dflt
    /// is returned.
    /// </summary>
    static float Get(UITransform rt, Func<ILayoutElement, float> f, float dflt)
    {
        float best = dflt; int prio = int.MinValue;
        foreach (var c in rt.SceneObject.ComponentsOf<Component>())
        {
            if (c is not ILayoutElement e) continue;
            if (c is Behaviour b && !b.IsEnabledAndActive) continue;
            float v = f(e);
            // This test comes before the priority test, so an element that leaves a value unset
            // does not hide a lower-priority one.
            if (v < 0) continue;
            if (e.LayoutPriority > prio) { prio = e.LayoutPriority; best = v; }
            else if (e.LayoutPriority == prio && v > best) best = v;
        }
        return best;
    }

    public static float GetMinWidth(UITransform rt) => Get(rt, e => e.MinWidth, 0);
    public static float GetMinHeight(UITransform rt) => Get(rt, e => e.MinHeight, 0);
    /// <summary>
    /// Preferred is never below minimum: min 120 with preferred 80 gives 120. The groups rely on
    /// this when they blend from minimum to preferred.
    /// </summary>
    public static float GetPreferredWidth(UITransform rt) => MathF.Max(GetMinWidth(rt), Get(rt, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(UITransform rt) => MathF.Max(GetMinHeight(rt), Get(rt, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(UITransform rt) => Get(rt, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(UITransform rt) => Get(rt, e => e.FlexibleHeight, 0);
    /// <summary>
    /// Axis 0 is width and axis 1 is height, here and in the groups' arrays.
    /// </summary>
    public static float GetMinSize(UITransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(UITransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(UITransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);
}

/// <summary>Runs layout over a tree: sizes are calculated bottom-up, then set top-down, width before height.</summary>
public static class LayoutPass
{
    /// <summary>
    /// Climbs from the rectangle to the nearest one with its own canvas and flags that canvas's
    /// root. It only sets a flag, so repeated calls cost no extra layout; without a canvas above,
    /// nothing is marked.
    /// </summary>
    public static void MarkLayoutForRebuild(UITransform? rt)
    {
        for (Transform? t = rt; t is not null; t = t.Parent)
            if (t is UITransform u && u.OwnCanvas is { } c) { c.RootCanvas.LayoutDirty = true; return; }
    }

    /// <summary>Lay out everything under a rectangle at once.</summary>
    public static void ForceRebuildLayoutImmediate(UITransform root) => RebuildTree(root);

    /// <summary>
    /// Nodes are listed parents first. Walking the list backwards calculates children before the
    /// parents that sum them up, and walking it forwards sets a parent's size before its children
    /// are placed inside it. The vertical steps must follow the horizontal ones, because heights
    /// may be worked out from widths already set.
    /// </summary>
    internal static void RebuildTree(UITransform root)
    {
        var nodes = new List<UITransform>();
        Collect(root, nodes);
        // Without a controller anywhere in the tree nothing would set a rectangle, so the
        // calculation is skipped too.
        if (!nodes.Any(HasLayout)) return;
        // post-order for calculation, pre-order for setting
        // Each element and controller in its own catch: one that throws leaves the rest of the layout standing.
        for (int i = nodes.Count - 1; i >= 0; i--) foreach (var e in Elements(nodes[i])) Safe(e.CalculateLayoutInputHorizontal);
        foreach (var n in nodes) foreach (var c in Controllers(n)) Safe(c.SetLayoutHorizontal);
        for (int i = nodes.Count - 1; i >= 0; i--) foreach (var e in Elements(nodes[i])) Safe(e.CalculateLayoutInputVertical);
        foreach (var n in nodes) foreach (var c in Controllers(n)) Safe(c.SetLayoutVertical);
    }

    static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    /// <summary>
    /// Looks only for the presence of a controller; whether it is enabled is tested later, in
    /// Controllers.
    /// </summary>
    static bool HasLayout(UITransform n) => n.SceneObject.ComponentsOf<Component>().Any(c => c is ILayoutController);

    /// <summary>
    /// Adds a parent before its children, the order RebuildTree depends on. An inactive object ends
    /// the walk for its whole branch, while an active plain Transform is left out of the list but
    /// its children are still visited.
    /// </summary>
    static void Collect(Transform t, List<UITransform> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        if (t is UITransform u) into.Add(u);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    static IEnumerable<ILayoutElement> Elements(UITransform n)
    {
        foreach (var c in n.SceneObject.GetComponents<Component>())
            if (c is ILayoutElement e && (c is not Behaviour b || b.IsEnabledAndActive)) yield return e;
    }

    static IEnumerable<ILayoutController> Controllers(UITransform n)
    {
        // Fitters size the element itself before groups place its children.
        var list = n.SceneObject.GetComponents<Component>().Where(c => c is ILayoutController && (c is not Behaviour b || b.IsEnabledAndActive)).Cast<ILayoutController>().ToList();
        // OrderBy is a stable sort, so controllers of the same kind keep their component order.
        return list.OrderBy(c => c is LayoutGroup ? 1 : 0);
    }
}

public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

/// <summary>Sizes its own rectangle to the layout's minimum or preferred size along each axis.</summary>
public class ContentSizeFitter : Behaviour, ILayoutController
{
    FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; LayoutPass.MarkLayoutForRebuild(Transform as UITransform); } }
    public FitMode VerticalFit { get => _v; set { _v = value; LayoutPass.MarkLayoutForRebuild(Transform as UITransform); } }

    /// <summary>
    /// Fit casts Transform to UITransform, so the object is given one here if it has another kind.
    /// </summary>
    protected internal override void Awake() { if (Transform is not UITransform) SceneObject.UseTransform<UITransform>(); }
    protected internal override void OnEnable() => LayoutPass.MarkLayoutForRebuild(Transform as UITransform);

    /// <summary>
    /// Reads the sizes of its own object, for instance the totals of a group beside it, so the
    /// calculation for this axis must have run. Unconstrained leaves the rectangle as it is.
    /// </summary>
    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (UITransform)Transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on RectAxis numbering its axes as the layout code does, 0 for width and
        // 1 for height.
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    public void SetLayoutHorizontal() => Fit(0, _h);
    public void SetLayoutVertical() => Fit(1, _v);
}

public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Base of the groups that place their children.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    RectOffset _padding;
    TextAnchor _align = TextAnchor.UpperLeft;
    /// <summary>
    /// Index 0 is width and 1 is height. The calculation steps write these totals with padding
    /// included, and the size properties below hand them to LayoutUtility.
    /// </summary>
    protected readonly float[] TotalMin = new float[2], TotalPreferred = new float[2], TotalFlexible = new float[2];
    /// <summary>
    /// Refilled by the horizontal calculation and reused by the three later steps, so those must
    /// not run on their own after children have changed.
    /// </summary>
    protected readonly List<UITransform> Children = new();

    public RectOffset Padding { get => _padding; set { _padding = value; Dirty(); } }
    public TextAnchor ChildAlignment { get => _align; set { _align = value; Dirty(); } }

    protected UITransform Rect => (UITransform)Transform;
    protected void Dirty() => LayoutPass.MarkLayoutForRebuild(Transform as UITransform);

    protected internal override void Awake() { if (Transform is not UITransform) SceneObject.UseTransform<UITransform>(); }
    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    protected void GatherChildren()
    {
        Children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            // Only direct children that are active count; deeper rectangles belong to the groups
            // nearer to them.
            if (Transform.GetChild(i) is not UITransform c || !c.SceneObject.ActiveInHierarchy) continue;
            bool ignore = c.SceneObject.ComponentsOf<Component>().Any(x => x is ILayoutIgnorer ig && ig.IgnoreLayout && (x is not Behaviour b || b.IsEnabledAndActive));
            if (!ignore) Children.Add(c);
        }
    }

    /// <summary>
    /// Overrides must call this before they measure, or they work on the children of the previous
    /// layout.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal() => GatherChildren();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();
    public float MinWidth => TotalMin[0];
    public float PreferredWidth => TotalPreferred[0];
    public float FlexibleWidth => TotalFlexible[0];
    public float MinHeight => TotalMin[1];
    public float PreferredHeight => TotalPreferred[1];
    public float FlexibleHeight => TotalFlexible[1];
    /// <summary>
    /// Below LayoutElement's default of 1, so a LayoutElement on the same object can override the
    /// group's totals.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Distance from the left or top edge at which a block of requiredSpace starts; requiredSpace
    /// must not include padding. With width 300, padding 10 left and 20 right, a block of 120 and
    /// centre alignment: 270 are available and the start is 10 + 150 * 0.5 = 85.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpace)
    {
        float size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        float avail = size - (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        // Treats the anchor as a 3 by 3 grid numbered row by row: the remainder gives the column,
        // the quotient the row. Value 5 gives 2 * 0.5 = 1 across (right) and 1 * 0.5 = 0.5 down
        // (middle).
        float align = axis == 0 ? ((int)_align % 3) * 0.5f : ((int)_align / 3) * 0.5f;
        return (axis == 0 ? _padding.Left : _padding.Top) + (avail - requiredSpace) * align;
    }

    /// <summary>Place a child along an axis: anchored at the parent's top-left, pos measured from that corner inward.</summary>
    protected static void SetChildAlongAxis(UITransform child, int axis, float pos, float? size)
    {
        var amin = child.AnchorMin; var amax = child.AnchorMax;
        // Both anchors go to the same point on this axis, so SizeDelta is the child's size there
        // and not a difference from the parent's.
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        child.AnchorMin = amin; child.AnchorMax = amax;
        var sd = child.SizeDelta;
        // A null size keeps the child's own size and only moves it.
        if (size is { } s) { if (axis == 0) sd.X = s; else sd.Y = s; child.SizeDelta = sd; }
        float sz = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        var ap = child.AnchoredPosition;
        // The position is that of the pivot, so the part of the child before the pivot is added.
        // For pos 10, size 100 and pivot 0.5, X is 60 and Y is -60; Y is negative because it grows
        // upwards while pos counts down from the top.
        if (axis == 0) ap.X = pos + sz * child.Pivot.X;
        else ap.Y = -pos - sz * (1 - child.Pivot.Y);
        child.AnchoredPosition = ap;
    }
}

/// <summary>Horizontal and vertical groups: children side by side along one axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _expandW = true, _expandH = true, _controlW, _controlH;
    public float Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; Dirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; Dirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; Dirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; Dirty(); } }
    public bool ReverseArrangement { get; set; }

    /// <summary>
    /// The measure of one child, used both for the totals and for placing, so the two steps agree.
    /// A controlled child is asked through LayoutUtility, an uncontrolled one counts with its
    /// current SizeDelta; forced expansion raises the flexible share to at least 1.
    /// </summary>
    void Sizes(UITransform c, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control) { min = 0; pref = axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y; flex = 0; }
        else { min = LayoutUtility.GetMinSize(c, axis); pref = LayoutUtility.GetPreferredSize(c, axis); flex = LayoutUtility.GetFlexibleSize(c, axis); }
        if (expand) flex = MathF.Max(flex, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlW : _controlH, expand = axis == 0 ? _expandW : _expandH;
        float tMin = padding, tPref = padding, tFlex = 0;
        // True when the axis is the one the children are lined up on: width for a horizontal
        // group, height for a vertical one.
        bool along = isVertical ^ (axis == 0);
        for (int i = 0; i < Children.Count; i++)
        {
            Sizes(Children[i], axis, control, expand, out float mn, out float pf, out float fx);
            if (along)
            {
                // Spacing lies between children only. Preferred sizes 50, 60 and 70 with spacing 5
                // and padding 20 give 20 + 180 + 10 = 210.
                float sp = i > 0 ? _spacing : 0;
                tMin += mn + sp; tPref += pf + sp; tFlex += fx;
            }
            else
            {
                // Across the line the largest child decides: the same sizes and padding give 90.
                tMin = MathF.Max(mn + padding, tMin); tPref = MathF.Max(pf + padding, tPref); tFlex = MathF.Max(fx, tFlex);
            }
        }
        // Keeps preferred at or above minimum, so their difference is a valid divisor when it is
        // not zero.
        TotalMin[axis] = tMin; TotalPreferred[axis] = MathF.Max(tMin, tPref); TotalFlexible[axis] = tFlex;
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        bool control = axis == 0 ? _controlW : _controlH, expand = axis == 0 ? _expandW : _expandH;
        float alignOnAxis = axis == 0 ? ((int)ChildAlignment % 3) * 0.5f : ((int)ChildAlignment / 3) * 0.5f;
        bool along = isVertical ^ (axis == 0);
        float padStart = axis == 0 ? Padding.Left : Padding.Top;
        float padTotal = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Enumerable.Reverse is named in full because List's own Reverse would turn Children round
        // in place, and the order would flip at each step.
        var order = ReverseArrangement ? Enumerable.Reverse(Children).ToList() : Children;
        if (!along)
        {
            float inner = size - padTotal;
            foreach (var c in order)
            {
                Sizes(c, axis, control, expand, out float mn, out float pf, out float fx);
                // A flexible child takes the whole inner space, another one stops at its preferred
                // size. With inner 200, min 50 and preferred 120 the result is 200 or 120.
                float req = Mathx.Clamp(inner, mn, fx > 0 ? size : pf);
                float start = GetStartOffset(axis, req);
                if (control) SetChildAlongAxis(c, axis, start, req);
                else
                {
                    float own = axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
                    SetChildAlongAxis(c, axis, padStart + (inner - own) * alignOnAxis, null);
                }
            }
            return;
        }
        float pos = padStart;
        float itemFlexMult = 0, minMaxLerp = 0;
        // Space beyond the preferred total. When it is zero or less, children start at the padding
        // and get no flexible share.
        float surplus = size - TotalPreferred[axis];
        if (surplus > 0)
        {
            // With no flexible child the line is aligned as one block. Padding is taken off the
            // total because GetStartOffset adds it itself.
            if (TotalFlexible[axis] == 0) pos = GetStartOffset(axis, TotalPreferred[axis] - padTotal);
            else if (TotalFlexible[axis] > 0) itemFlexMult = surplus / TotalFlexible[axis];
        }
        // How far children grow from minimum to preferred. With totals 100 and 300 and size 150 it
        // is 0.25, so a child of 20 to 60 gets 30. The test avoids dividing by zero.
        if (TotalMin[axis] != TotalPreferred[axis]) minMaxLerp = Mathx.Clamp01((size - TotalMin[axis]) / (TotalPreferred[axis] - TotalMin[axis]));
        foreach (var c in order)
        {
            Sizes(c, axis, control, expand, out float mn, out float pf, out float fx);
            // The blend plus the child's part of the surplus: a surplus of 100 over a flexible
            // total of 4 is 25 per unit, so a child with 3 gets 75 more.
            float childSize = Mathx.LerpUnclamped(mn, pf, minMaxLerp) + fx * itemFlexMult;
            if (control) SetChildAlongAxis(c, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;
                // The child keeps its size and is aligned inside its slot: own size 50 in a slot
                // of 150, centred, moves it by 50.
                SetChildAlongAxis(c, axis, pos + (childSize - own) * alignOnAxis, null);
                childSize = MathF.Max(childSize, own);
                if (!control) childSize = own + (fx * itemFlexMult);
            }
            pos += childSize + _spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call gathers the children that CalcAlongAxis then adds up.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Passing true swaps the roles of the axes: heights add up and the widest child decides the width.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

public enum GridCorner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
public enum GridAxis { Horizontal = 0, Vertical = 1 }
public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public class GridLayoutGroup : LayoutGroup
{
    Vector2 _cell = new(100, 100), _spacing;
    public Vector2 CellSize { get => _cell; set { _cell = value; Dirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Dirty(); } }
    public GridCorner StartCorner { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Used only with a fixed column or row count; Columns treats values below 1 as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Never less than 1, since callers divide by it. Seven children in 2 fixed rows give 4
    /// columns. The flexible case reads the rectangle's current width, so it is meaningful only
    /// once that width has been set.
    /// </summary>
    int Columns()
    {
        int n = Children.Count;
        if (Constraint == GridConstraint.FixedColumnCount) return Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedRowCount) return Math.Max(1, (int)MathF.Ceiling(n / (float)Math.Max(1, ConstraintCount)));
        // One spacing is added because n columns have n - 1 gaps: width 320, cell 100 and spacing
        // 10 give 330 / 110 = 3. The small extra keeps rounding from losing a column that just
        // fits.
        float w = Rect.Rect.Width - Padding.Horizontal + _spacing.X + 0.001f;
        return Math.Max(1, (int)MathF.Floor(w / (_cell.X + _spacing.X)));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // The width is not set yet in this step, so a flexible grid does not call Columns: it asks
        // for one column at least and prefers a roughly square block, 3 columns for 7 children.
        int cols = Constraint == GridConstraint.Flexible ? 1 : Columns();
        int prefCols = Constraint == GridConstraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(Children.Count)) : cols;
        TotalMin[0] = Padding.Horizontal + (_cell.X + _spacing.X) * cols - _spacing.X;
        TotalPreferred[0] = Padding.Horizontal + (_cell.X + _spacing.X) * prefCols - _spacing.X;
        // Negative means not given, so LayoutUtility passes over it.
        TotalFlexible[0] = -1;
    }

    public override void CalculateLayoutInputVertical()
    {
        // The width is final by now, so the row count follows from it: 7 children in 3 columns
        // need 3 rows.
        int cols = Columns();
        int rows = (int)MathF.Ceiling(Children.Count / (float)cols);
        TotalMin[1] = TotalPreferred[1] = Padding.Vertical + (_cell.Y + _spacing.Y) * rows - _spacing.Y;
        TotalFlexible[1] = -1;
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    /// <summary>
    /// Runs once per axis and works out both cell coordinates each time, but sets only the one
    /// asked for. With no children the loop does not run, so zero rows are never used as a divisor.
    /// </summary>
    void Place(int axis)
    {
        int n = Children.Count;
        int cols = Columns(), rows = (int)MathF.Ceiling(n / (float)cols);
        if (StartAxis == GridAxis.Vertical) { rows = Math.Min(rows, n); }
        // Splits the corner into two flags: LowerLeft is 2, which gives cornerX 0 and cornerY 1.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        // Two children with room for five columns form a block two cells wide, and that block is
        // what gets aligned.
        int actualCols = Math.Min(cols, n), actualRows = rows;
        var required = new Vector2(actualCols * _cell.X + (actualCols - 1) * _spacing.X, actualRows * _cell.Y + (actualRows - 1) * _spacing.Y);
        float sx = GetStartOffset(0, required.X), sy = GetStartOffset(1, required.Y);
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // Filling by rows, child 4 of a 3-column grid lands at x 1, y 1.
            if (StartAxis == GridAxis.Horizontal) { x = i % cols; y = i / cols; }
            else { y = i % rows; x = i / rows; }
            // Mirrors the column within the used block: of 3 columns, 0 becomes 2.
            if (cornerX == 1) x = actualCols - 1 - x;
            if (cornerY == 1) y = actualRows - 1 - y;
            if (axis == 0) SetChildAlongAxis(Children[i], 0, sx + (_cell.X + _spacing.X) * x, _cell.X);
            else SetChildAlongAxis(Children[i], 1, sy + (_cell.Y + _spacing.Y) * y, _cell.Y);
        }
    }
}
