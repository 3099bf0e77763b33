/*
 * Sizes and places the rectangles of a UI tree, one axis at a time. LayoutPass.Run drives it: for
 * widths it walks up from the deepest groups so that each adds up its children's sizes, then walks
 * down applying fitters and placing children, and then does both walks again for heights. A group
 * publishes its totals through ILayoutElement, so LayoutUtility reads a nested group just as it
 * reads an image or a LayoutElement. The calculation leaves the child list and the totals in the
 * group for the placement to use, so an axis must be calculated before it is placed. Heights come
 * second because wrapping groups count their rows from the width already set.
 */
using System.Numerics;

namespace Flapzor.Engine;

/// <summary>Sizes a layout group reads from its children. A negative value means "no opinion"; among the
/// components of one object the highest <see cref="layoutPriority"/> with an opinion wins.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group sees for this object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    /// <summary>The parent's layout group leaves this object alone.</summary>
    public bool ignoreLayout;
    /// <summary>
    /// The -1 defaults are skipped by LayoutUtility, so a property left unset lets the object's
    /// other components decide that size.
    /// </summary>
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    /// <summary>
    /// With 1 this outranks the groups here, which report 0, so a preferredWidth of 50 set here
    /// wins over a group's 200 although it is smaller.
    /// </summary>
    public int layoutPriority { get; set; } = 1;
}

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    private enum Prop { MinW, PrefW, FlexW, MinH, PrefH, FlexH }

    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);
    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);
    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, Prop.MinW);
    /// <summary>
    /// Taking the larger of the two keeps preferred from falling below minimum, which the groups
    /// rely on when they interpolate between them. A minimum of 80 with a preferred size of 50
    /// gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, Prop.MinW), Get(rt, Prop.PrefW));
    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, Prop.FlexW);
    public static float GetMinHeight(RectTransform rt) => Get(rt, Prop.MinH);
    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, Prop.MinH), Get(rt, Prop.PrefH));
    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, Prop.FlexH);

    /// <summary>
    /// Scans the object's enabled, undestroyed layout elements for one property. The result is 0
    /// when none has an opinion, so callers don't have to deal with the -1 marker.
    /// </summary>
    private static float Get(RectTransform rt, Prop p)
    {
        float best = 0;
        int bestPriority = int.MinValue;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].enabledField || comps[i].destroyed) continue;
            float v = p switch
            {
                Prop.MinW => e.minWidth,
                Prop.PrefW => e.preferredWidth,
                Prop.FlexW => e.flexibleWidth,
                Prop.MinH => e.minHeight,
                Prop.PrefH => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // Skipped before the priorities are compared, so a high-priority element without an
            // opinion doesn't hide a lower one: -1 at priority 1 and 120 at priority 0 give 120.
            if (v < 0) continue;
            int pr = e.layoutPriority;
            // A higher priority replaces the value even with a smaller one, while equal priorities
            // keep the larger: 30 and 70, both at priority 0, give 70 in either component order.
            if (pr > bestPriority) { best = v; bestPriority = pr; }
            else if (pr == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// Only an enabled LayoutElement counts, so disabling it brings the object back into its
    /// parent's layout the next time the children are collected.
    /// </summary>
    internal static bool IgnoresLayout(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { ignoreLayout: true, enabledField: true }) return true;
        return false;
    }
}

/// <summary>Something that sizes or places rectangles during the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>
/// Places its active children (those without ignoreLayout). Like every layout controller it runs in the UI
/// system's layout pass: widths first (children's sizes up the tree, then placement down), then heights,
/// so texts that wrap know their width before they report their height.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// The children to lay out, in sibling order. Filled during the width calculation and reused by
    /// the height calculation and both placements, so the two axes work on the same set even if a
    /// child is switched on or off in between.
    /// </summary>
    internal readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// X holds the width totals and Y the height totals, padding included. They stay valid until
    /// the next calculation of that axis; a parent reads them through the properties below, and the
    /// placement reads them through the GetTotal methods.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;

    public RectTransform rectTransform => (RectTransform)transform;

    public float minWidth => totalMin.X;
    public float preferredWidth => totalPreferred.X;
    public float flexibleWidth => totalFlexible.X;
    public float minHeight => totalMin.Y;
    public float preferredHeight => totalPreferred.Y;
    public float flexibleHeight => totalFlexible.Y;
    public int layoutPriority => 0;

    /// <summary>
    /// Tests the child's own active flag, not that of its ancestors. Children without a
    /// RectTransform are left out too, since they have no rectangle to place.
    /// </summary>
    internal void CollectChildren()
    {
        rectChildren.Clear();
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rt && rt.gameObject.activeSelf && !rt.gameObject.destroyed && !LayoutUtility.IgnoresLayout(rt))
                rectChildren.Add(rt);
    }

    /// <summary>
    /// Expects rectChildren to be filled and the children's own sizes for this axis to be
    /// calculated already; implementations end by storing their totals with SetLayoutInputForAxis.
    /// </summary>
    public abstract void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Runs after the widths have been placed, so implementations may read rectTransform.rect.width
    /// here.
    /// </summary>
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>
    /// Reads the anchor as a cell number in rows of three: the remainder is the column and the
    /// whole quotient the row, each turned into 0, 0.5 or 1. Value 5 gives 1 across (right) and 0.5
    /// down (middle), so the enum's numbering must keep that order.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where a block of the given size (padding excluded) starts along the axis (from the left or the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        // Negative when the content is too big, so the overflow is shared out by alignment as
        // well. With a width of 200, padding of 10 on each side and centring, a block of 100
        // starts at 10 + 40 = 50, and a block of 300 starts at 10 - 60 = -50.
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>
    /// Moves the child without resizing it, by handing its current size back; used for children
    /// whose size the group doesn't control.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, SizeOf(child, axis));

    protected static float SizeOf(RectTransform rt, int axis) => axis == 0 ? rt.rect.width : rt.rect.height;
}

/// <summary>Shared logic of the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so its slot
    /// doesn't shrink below that size.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = SizeOf(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Gives the child at least one share of the spare room. For an uncontrolled child only the
        // slot grows; the child keeps its size and is aligned inside the slot.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>
    /// Adds up the children along the group's direction and takes the largest child across it, then
    /// stores the totals that SetChildrenAlongAxis needs for the same axis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when this axis runs across the group's direction: widths in a vertical group (true
        // ^ false) and heights in a horizontal one (false ^ true).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a spacing after each child, and the last one has no neighbour to be
        // spaced from. Three children of 50 with spacing 10 come to 180, then 170. The count check
        // keeps an empty group at its padding alone.
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Depends on the totals CalcAlongAxis stored for this axis. Across the group's direction each
    /// child is fitted into the inner size on its own; along it the children share the size one
    /// after another.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // Fills the inner size but stays between the minimum and the preferred size, or up
                // to the full size if the child is flexible. With an inner size of 180, a child of
                // minimum 50 and preferred 100 gets 100, or 180 when flexible; with an inner size
                // of 30 it gets 50 and overflows.
                float required = Mathf.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * alignmentOnAxis);
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With no flexible child the whole block is aligned in the spare room. The stored
            // total includes the padding, which is taken off here because GetStartOffset adds it
            // again. Otherwise the spare room is divided by shares: 100 spare and a flexible total
            // of 2 make 50 per share.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else
                itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far the children get from minimum to preferred size. With totals of 100 and 300 and
        // a size of 200 it is 0.5, so a child of 20 to 80 gets 50. Below the total minimum it
        // stays 0 and the children overflow. Equal totals skip the division by zero, and 0 is then
        // right because each child's two sizes are equal.
        float minMaxLerp = 0;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * alignmentOnAxis);
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // or larger than its slot doesn't shift the ones after it.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Lays the children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// Axis 0 is the group's own direction here, so widths add up and heights take the tallest
    /// child. VerticalLayoutGroup passes true to swap the two roles.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, false);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lays the children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, true);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Lays the children out in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    /// <summary>
    /// Read only in the two fixed modes, where a value below 1 counts as 1.
    /// </summary>
    public int constraintCount = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        // The small subtraction keeps a quotient that rounding left just above a whole number from
        // adding a column. Seven children in 3 rows give 2.33, so 3 columns; six give 2. The
        // flexible mode can shrink to one column and prefers a roughly square grid: 10 children
        // ask for 4 columns.
        if (constraint == Constraint.FixedColumnCount) minColumns = preferredColumns = Math.Max(1, constraintCount);
        else if (constraint == Constraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // There is one spacing fewer than there are columns, so one is taken off: 3 columns of 100
        // with spacing 10 make 320. The -1 leaves flexibility without an opinion.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int minRows;
        if (constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)Math.Max(1, constraintCount) - 0.001f);
        else if (constraint == Constraint.FixedRowCount) minRows = Math.Max(1, constraintCount);
        else
        {
            float width = rectTransform.rect.width;
            // One spacing is added to the room because the last column needs none after it: a
            // width of 320 with cells of 100 and spacing 10 gives 330 / 110 = 3 columns. The 0.001
            // keeps such an exact fit from being rounded down to 2. SetCellsAlongAxis uses the
            // same formula, and the two must agree or the reported height won't match the rows
            // placed.
            int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        float minSpace = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = rectChildren.Count;
        // Also needed for the clamps below: Math.Clamp throws when its upper bound, here n, is
        // below its lower bound of 1.
        if (n == 0) return;
        var r = rectTransform.rect;
        int cellCountX, cellCountY;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = Math.Max(1, constraintCount);
            cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = Math.Max(1, constraintCount);
            cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
        }
        else
        {
            // A cell step of zero or less would make the division meaningless, so the count is
            // left unlimited and the clamps below bring it down to the number of children.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((r.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Children fill row by row in each constraint mode, fixed rows included, so the column
        // count alone decides each child's cell.
        int perRow = cellCountX;
        // Only columns in use count towards alignment: 2 children in room for 5 columns are
        // aligned as a block of 2.
        int actualX = Math.Clamp(cellCountX, 1, n);
        // In flexible mode this is at most the rows that fit the height. Ten children in 3 columns
        // need 4 rows; if 2 fit, the block is aligned as 2 rows and the others run on past it.
        int actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perRow));
        float required = axis == 0 ? actualX * cellSize.X + (actualX - 1) * spacing.X : actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        float start = GetStartOffset(axis, required);
        for (int i = 0; i < n; i++)
        {
            // Child 7 with 3 per row lands in column 1 (7 % 3) and row 2 (7 / 3), both counted
            // from 0.
            int cell = axis == 0 ? i % perRow : i / perRow;
            float cs = axis == 0 ? cellSize.X : cellSize.Y;
            float sp = axis == 0 ? spacing.X : spacing.Y;
            SetChildAlongAxis(rectChildren[i], axis, start + (cs + sp) * cell, cs);
        }
    }
}

/// <summary>
/// Lays its children out in rows, each child at its preferred size, starting a new row when the next child
/// would pass the right edge (like words in a line of text). Rows are aligned by <see cref="LayoutGroup.childAlignment"/>
/// and stacked from the top; the group's preferred height is the height of all its rows, so a
/// <see cref="ContentSizeFitter"/> can make it as tall as its content.
/// </summary>
public sealed class FlowLayoutGroup : LayoutGroup
{
    public Vector2 spacing;

    /// <summary>
    /// The minimum is the widest child, as the rest can wrap below it; the preferred width puts the
    /// children in a single row. Widths of 40, 60 and 50 with spacing 10 give 60 and 170, plus
    /// padding.
    /// </summary>
    public override void CalculateLayoutInputHorizontal()
    {
        float widest = 0f, total = 0f;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            float w = LayoutUtility.GetPreferredWidth(rectChildren[i]);
            widest = MathF.Max(widest, w);
            total += w + (i > 0 ? spacing.X : 0f);
        }
        SetLayoutInputForAxis(padding.horizontal + widest, padding.horizontal + total, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        // Breaks the rows at the width already placed, so this is right only after the horizontal
        // placement.
        float h = padding.vertical + RowsHeight(rectTransform.rect.width - padding.horizontal);
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    /// <summary>
    /// Adds up the row heights with spacing between rows only; no children give 0. The loop ends
    /// because RowEnd takes at least one child per call.
    /// </summary>
    private float RowsHeight(float width)
    {
        float height = 0f;
        int i = 0;
        while (i < rectChildren.Count)
        {
            int end = RowEnd(i, width, out _, out float rowHeight);
            height += rowHeight + (i > 0 ? spacing.Y : 0f);
            i = end;
        }
        return height;
    }

    /// <summary>The index after the last child of the row starting at <paramref name="start"/>, with the row's size.</summary>
    private int RowEnd(int start, float width, out float rowWidth, out float rowHeight)
    {
        rowWidth = 0f;
        rowHeight = 0f;
        int i = start;
        for (; i < rectChildren.Count; i++)
        {
            float w = LayoutUtility.GetPreferredWidth(rectChildren[i]);
            float next = rowWidth + (i > start ? spacing.X : 0f) + w;
            // A row's first child is accepted even if it is too wide, otherwise the callers' loops
            // would not advance. With width 100, spacing 10 and children of 40, 50 and 30, the
            // first two make exactly 100 and the third, at 140, starts a new row. The tolerance
            // stops rounding from wrapping such an exact fit.
            if (i > start && next > width + 0.001f) break;
            rowWidth = next;
            rowHeight = MathF.Max(rowHeight, LayoutUtility.GetPreferredHeight(rectChildren[i]));
        }
        return i;
    }

    /// <summary>
    /// Walks the rows for both axes but sets only the one asked for. Rows are measured again for
    /// the vertical call, because child heights may have changed once their widths were set.
    /// </summary>
    private void Place(int axis)
    {
        float width = rectTransform.rect.width - padding.horizontal;
        float total = RowsHeight(width);
        float y = GetStartOffset(1, total);
        float alignX = GetAlignmentOnAxis(0);
        int start = 0;
        while (start < rectChildren.Count)
        {
            int end = RowEnd(start, width, out float rowWidth, out float rowHeight);
            // Each row is aligned by itself: a row of 120 in a width of 200, centred, is moved in
            // by 40.
            float x = padding.left + (width - rowWidth) * alignX;
            for (int i = start; i < end; i++)
            {
                var child = rectChildren[i];
                float w = LayoutUtility.GetPreferredWidth(child);
                float h = LayoutUtility.GetPreferredHeight(child);
                if (axis == 0) SetChildAlongAxis(child, 0, x, w);
                else SetChildAlongAxis(child, 1, y + (rowHeight - h) * GetAlignmentOnAxis(1), h);
                x += w + spacing.X;
            }
            y += rowHeight + spacing.Y;
            start = end;
        }
    }
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);
    public void SetLayoutVertical() => Fit(1, verticalFit);

    /// <summary>
    /// Measures the object's own layout elements, so a group or LayoutElement on the same object
    /// decides the size, and its totals for this axis must already be calculated.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        var cur = axis == 0 ? rt.rect.width : rt.rect.height;
        // An unchanged size is not written again. The cast relies on RectTransform.Axis numbering
        // horizontal as 0 and vertical as 1.
        if (cur != size) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>
/// Runs the layout controllers of a subtree: input sizes bottom-up and placement top-down, widths first,
/// then heights. The canvas walk calls it at every node; a subtree placed once in a pass is skipped.
/// </summary>
internal static class LayoutPass
{
    public static void Run(RectTransform rt, int pass)
    {
        // Set stamps each node it visits with the pass number, so nested groups already placed
        // from an ancestor return here. Each new pass therefore needs a number different from the
        // one last stamped.
        if (rt.layoutFrame == pass || !HasController(rt)) return;
        Calc(rt, 0);
        Set(rt, 0, pass);
        // Must follow the horizontal Set: wrapping groups read their final width to count rows.
        Calc(rt, 1);
        Set(rt, 1, pass);
    }

    private static bool HasController(RectTransform rt)
    {
        if ((UiSystem.KindsOf(rt) & UiSystem.KindLayout) == 0) return false;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && comps[i].enabledField && !comps[i].destroyed) return true;
        return false;
    }

    /// <summary>
    /// The first enabled group on the object is used for both calculation and placement; a further
    /// one on the same object has no effect.
    /// </summary>
    private static LayoutGroup? GroupOf(RectTransform rt)
    {
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.enabledField && !g.destroyed) return g;
        return null;
    }

    private static void Calc(RectTransform rt, int axis)
    {
        var g = GroupOf(rt);
        if (g is null) return;
        // Collected once per run, before descending, so the height calculation goes through the
        // same children.
        if (axis == 0) g.CollectChildren();
        var ch = g.rectChildren;
        // Children go first because the group's totals are read from theirs. The descent stops at
        // a child without a group, so groups below such a child are left to a later Run on their
        // own node.
        for (int i = 0; i < ch.Count; i++) Calc(ch[i], axis);
        if (axis == 0) g.CalculateLayoutInputHorizontal(); else g.CalculateLayoutInputVertical();
    }

    private static void Set(RectTransform rt, int axis, int pass)
    {
        var comps = rt.gameObject.components;
        // Fitters size the object first, then groups place its children.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter f && f.enabledField && !f.destroyed)
            {
                if (axis == 0) f.SetLayoutHorizontal(); else f.SetLayoutVertical();
            }
        var g = GroupOf(rt);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c and not ContentSizeFitter and not LayoutGroup && comps[i].enabledField && !comps[i].destroyed)
            {
                if (axis == 0) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        // Stamped only on the second axis, when both are done, and before the early return so that
        // children without a group are marked as well.
        if (axis == 1) rt.layoutFrame = pass;
        if (g is null) return;
        if (axis == 0) g.SetLayoutHorizontal(); else g.SetLayoutVertical();
        var ch = g.rectChildren;
        // Goes down only after the group has placed its children, since their own fitters and
        // groups start from the rectangle just set. A fitter on a child therefore has the last
        // word over the size its parent gave it.
        for (int i = 0; i < ch.Count; i++) Set(ch[i], axis, pass);
    }
}
