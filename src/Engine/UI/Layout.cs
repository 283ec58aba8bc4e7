/*
 * Places and sizes child rectangles in rows, columns or grids, and fits containers to their
 * content. Groups and fitters register with UiModule while active, and RunLayouts drives them:
 * fitters first, then groups from the deepest up, repeated while something changes, for at most
 * three passes. A group compares a hash of its settings and children with the stored one, and on a
 * difference collects its items and arranges them through Place. Fitters read PreferredSize, which
 * collects the items again, so the Items list is shared by measuring and arranging.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public struct Padding
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    /// <summary>
    /// The order is left, right, top, bottom, while RectTransform.Stretch takes left, bottom,
    /// right, top.
    /// </summary>
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// Overrides the size a layout gives a child, or keeps the child out of layouts.
public sealed class LayoutElement : Component
{
    /// <summary>
    /// An ignored child keeps its own position and adds nothing to the preferred size, yet toggling
    /// this still changes the group's signature.
    /// </summary>
    public bool IgnoreLayout;
    /// Negative: unset (the child's own size is used).
    public float PreferredWidth = -1, PreferredHeight = -1;
}

/// Arranges active children in sibling order. Rebuilds only when a child, its size or a setting changed.
public abstract class LayoutGroup : Component
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Hash of settings and children as they stood after the last Arrange.
    /// </summary>
    int _signature;
    /// <summary>
    /// Starts true so that the first pass arranges whatever the signature happens to be.
    /// </summary>
    bool _forced = true;
    /// <summary>
    /// Scratch list refilled by CollectItems, also when PreferredSize is read, so its content
    /// should not be relied on across such a read.
    /// </summary>
    protected readonly List<RectTransform> Items = new();

    /// <summary>
    /// The cast throws if the group sits on an object with a plain Transform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// Asks for a rebuild in the next layout pass even if nothing seems changed.
    public void SetDirty() => _forced = true;

    /// <summary>
    /// The signature holds no positions, so forcing a rebuild here puts back children that were
    /// moved while the group was inactive.
    /// </summary>
    protected internal override void OnActivated() { UiModule.Current.Layouts.Add(this); _forced = true; }
    protected internal override void OnDeactivated() => UiModule.Current.Layouts.Remove(this);

    /// The size this group wants for its children at its current settings (fitters read it).
    public abstract Vector2 PreferredSize { get; }

    /// <summary>
    /// Called right after CollectItems, so implementations can use Items as it stands.
    /// </summary>
    protected abstract void Arrange();
    /// <summary>
    /// An override has to mix in the base value and its own settings; a setting left out would not
    /// trigger a rebuild when it changes.
    /// </summary>
    protected virtual int SettingsHash() => HashCode.Combine(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom, ChildAlignment);

    protected void CollectItems()
    {
        Items.Clear();
        foreach (var c in Transform.ChildList)
        {
            if (c is not RectTransform rt || !c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            Items.Add(rt);
        }
    }

    /// <summary>
    /// Overrides apply per axis: a child of (100, 30) with PreferredWidth 80 and an unset height
    /// counts as (80, 30).
    /// </summary>
    protected static Vector2 ChildSize(RectTransform rt)
    {
        var size = rt.Size;
        if (rt.SceneObject.GetComponent<LayoutElement>() is { } le)
        {
            if (le.PreferredWidth >= 0) size.X = le.PreferredWidth;
            if (le.PreferredHeight >= 0) size.Y = le.PreferredHeight;
        }
        return size;
    }

    /// <summary>
    /// Covers what Arrange depends on, but not child positions: a child moved by hand stays there
    /// until something else changes or SetDirty is called.
    /// </summary>
    int Signature()
    {
        var h = new HashCode();
        h.Add(SettingsHash());
        h.Add(RectTransform.Size);
        foreach (var c in Transform.ChildList)
        {
            h.Add(c.SceneObject.ActiveSelf);
            if (c is RectTransform rt) { h.Add(rt.Size); h.Add(rt.Pivot); }
            if (c.SceneObject.GetComponent<LayoutElement>() is { } le) h.Add((le.IgnoreLayout, le.PreferredWidth, le.PreferredHeight));
            // Identity is added in sibling order, so swapping two children of equal size still
            // changes the hash.
            h.Add(c.GetHashCode());
        }
        return h.ToHashCode();
    }

    /// Places a child by its top-left corner inside this group's rectangle (y down from the top edge).
    protected void Place(RectTransform child, float left, float top, Vector2 size, bool setSize)
    {
        // Both anchors go to the parent's top-left corner, which makes SizeDelta equal the size
        // and the anchored position an offset from that corner.
        var anchor = new Vector2(0, 1);
        var pivot = child.Pivot;
        var sizeDelta = setSize ? size : child.SizeDelta;
        if (child.AnchorMin != anchor || child.AnchorMax != anchor)
        {
            // Read before the anchors change: a stretched child 180 wide may have a SizeDelta of
            // -20, which would be wrong as a size once the anchors meet.
            var cur = child.Size;
            child.Set(anchor, anchor, pivot, child.AnchoredPosition, setSize ? size : cur);
            sizeDelta = child.SizeDelta;
        }
        var s = setSize ? size : child.Size;
        // Left 10, top 20, size (100, 40) and a centred pivot give (60, -40); y is negative
        // because canvases measure upwards.
        var pos = new Vector2(left + pivot.X * s.X, -(top + (1 - pivot.Y) * s.Y));
        // Skipping equal values avoids a needless update of the child and its subtree.
        if (child.AnchoredPosition != pos || child.SizeDelta != sizeDelta)
            child.Set(anchor, anchor, pivot, pos, sizeDelta);
    }

    internal bool RebuildIfChanged()
    {
        int sig = Signature();
        if (!_forced && sig == _signature) return false;
        _forced = false;
        CollectItems();
        Arrange();
        // Hashed again because Arrange may have resized children. Keeping the earlier value would
        // make the next pass see a change and rebuild once more.
        _signature = Signature();
        return true;
    }

    /// Runs every layout that changed, deepest first, so nested groups are sized before their parents place them.
    internal static void RunLayouts(UiModule ui)
    {
        if (ui.Layouts.Count == 0 && ui.Fitters.Count == 0) return;
        // Sorts the module's own list in place. Groups at equal depth may come in either order.
        ui.Layouts.Sort(static (a, b) => Depth(b.Transform).CompareTo(Depth(a.Transform)));
        // The cap stops a fitter and a group that keep changing each other from looping; what is
        // left over waits for the next run.
        for (int pass = 0; pass < 3; pass++)
        {
            bool any = false;
            // The operator |= does not short-circuit, so the remaining fitters still run after one
            // reports a change. They go first so that groups arrange inside the fitted size.
            foreach (var f in ui.Fitters) any |= f.Fit();
            foreach (var g in ui.Layouts) any |= g.RebuildIfChanged();
            if (!any) break;
        }
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p is not null; p = p.Parent) d++; return d; }

    /// Lays out at once (tests, or code that reads positions right after building).
    public static void ForceRebuild()
    {
        // Flags the registered groups of the whole module, not one group, then leaves the work to
        // Refresh.
        var ui = UiModule.Current;
        foreach (var g in ui.Layouts) g._forced = true;
        ui.Refresh();
    }
}

/// A row or a column with spacing (negative spacing overlaps the children).
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// Stretch children across the group (height of a row, width of a column).
    public bool ControlChildCrossSize;
    protected abstract bool IsVertical { get; }

    protected override int SettingsHash() => HashCode.Combine(base.SettingsHash(), Spacing, ControlChildCrossSize);

    /// <summary>
    /// Sums along the main axis and takes the largest across it. A row of (50, 20) and (30, 40)
    /// with spacing 10 and padding 5 all round prefers (100, 50).
    /// </summary>
    public override Vector2 PreferredSize
    {
        get
        {
            CollectItems();
            float main = 0, cross = 0;
            for (int i = 0; i < Items.Count; i++)
            {
                var s = ChildSize(Items[i]);
                main += IsVertical ? s.Y : s.X;
                cross = MathF.Max(cross, IsVertical ? s.X : s.Y);
                if (i > 0) main += Spacing;
            }
            return IsVertical
                ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
        }
    }

    protected override void Arrange()
    {
        var size = RectTransform.Size;
        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        float total = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var s = ChildSize(Items[i]);
            total += IsVertical ? s.Y : s.X;
            if (i > 0) total += Spacing;
        }
        // Relies on the TextAnchor values running left to right in rows of three from the top:
        // value 5 gives column 2 and row 1, so factors 1 and 0.5.
        int ax = (int)ChildAlignment % 3, ay = (int)ChildAlignment / 3;
        float fx = ax * 0.5f, fy = ay * 0.5f;
        // Free space is shared out by the factor: 300 inside, 200 used and 0.5 start 50 in. When
        // children overflow, the free space is negative and a centred row sticks out equally at
        // both ends.
        float cursor = IsVertical ? Padding.Top + (innerH - total) * fy : Padding.Left + (innerW - total) * fx;
        foreach (var child in Items)
        {
            var s = ChildSize(child);
            // Stretching wins over a LayoutElement on this axis. Place writes the result into the
            // child, so later measuring reads the stretched size unless a LayoutElement gives one.
            if (ControlChildCrossSize) { if (IsVertical) s.X = innerW; else s.Y = innerH; }
            if (IsVertical)
            {
                float left = Padding.Left + (innerW - s.X) * fx;
                Place(child, left, cursor, s, true);
                cursor += s.Y + Spacing;
            }
            else
            {
                float top = Padding.Top + (innerH - s.Y) * fy;
                Place(child, cursor, top, s, true);
                cursor += s.X + Spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => false; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override bool IsVertical => true; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// Cells of one size filled row by row, left to right.
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Arrange gives this size to the items, whatever their own size or LayoutElement asks for.
    /// </summary>
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint;
    /// <summary>
    /// Values below 1 count as 1; a Flexible grid does not read it.
    /// </summary>
    public int ConstraintCount = 2;

    protected override int SettingsHash() => HashCode.Combine(base.SettingsHash(), CellSize, Spacing, Constraint, ConstraintCount);

    (int Cols, int Rows) Grid(int n, float innerW)
    {
        if (n == 0) return (0, 0);
        // The flexible case solves n cells plus n - 1 gaps for n: width 320, cells 100 and gaps 10
        // give 330 / 110 = 3 columns, with 0.001 to absorb rounding. A fixed row count sets the
        // columns, so 5 items in 4 rows get 2 columns and then fill 3 rows.
        int cols = Constraint switch
        {
            GridConstraint.FixedColumnCount => System.Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => (int)System.Math.Ceiling(n / (double)System.Math.Max(1, ConstraintCount)),
            _ => System.Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / (CellSize.X + Spacing.X))),
        };
        // Counting no more columns than items lets alignment centre a short single row by the
        // cells it really has.
        cols = System.Math.Min(cols, n);
        return (cols, (int)System.Math.Ceiling(n / (double)cols));
    }

    public override Vector2 PreferredSize
    {
        get
        {
            CollectItems();
            // The column count follows the current width, so the height settles only after the
            // width has.
            var (cols, rows) = Grid(Items.Count, RectTransform.Size.X - Padding.Horizontal);
            return new Vector2(cols * CellSize.X + System.Math.Max(0, cols - 1) * Spacing.X + Padding.Horizontal,
                rows * CellSize.Y + System.Math.Max(0, rows - 1) * Spacing.Y + Padding.Vertical);
        }
    }

    protected override void Arrange()
    {
        var size = RectTransform.Size;
        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        var (cols, rows) = Grid(Items.Count, innerW);
        float usedW = cols * CellSize.X + System.Math.Max(0, cols - 1) * Spacing.X;
        float usedH = rows * CellSize.Y + System.Math.Max(0, rows - 1) * Spacing.Y;
        int ax = (int)ChildAlignment % 3, ay = (int)ChildAlignment / 3;
        float x0 = Padding.Left + (innerW - usedW) * ax * 0.5f, y0 = Padding.Top + (innerH - usedH) * ay * 0.5f;
        for (int i = 0; i < Items.Count; i++)
        {
            // With 3 columns, item 4 lands in column 1 of row 1.
            int c = i % System.Math.Max(cols, 1), r = i / System.Math.Max(cols, 1);
            Place(Items[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize, true);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// Sizes its rectangle to what its layout group (or its graphic) prefers: a scroll view's content grows with its rows.
public sealed class ContentSizeFitter : Component
{
    /// <summary>
    /// The default is Unconstrained, so a new fitter changes nothing until an axis is set.
    /// </summary>
    public FitMode HorizontalFit, VerticalFit;

    protected internal override void OnActivated() => UiModule.Current.Fitters.Add(this);
    protected internal override void OnDeactivated() => UiModule.Current.Fitters.Remove(this);

    internal bool Fit()
    {
        if (Transform is not RectTransform rt) return false;
        Vector2 pref;
        // The layout group comes first, so a panel with both a background image and a group is
        // sized by its children.
        if (GetComponent<LayoutGroup>() is { } g) pref = g.PreferredSize;
        else if (GetComponent<Graphic>() is { } gr) pref = gr.PreferredSize;
        else return false;
        bool changed = false;
        // The 0.01 tolerance keeps rounding from reporting a change on each pass.
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.X - pref.X) > 0.01f) { rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, pref.X); changed = true; }
        // The preference was measured before the width changed. Returning true brings another
        // pass, where the height is measured at the new width, unless the pass limit is reached.
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.Y - pref.Y) > 0.01f) { rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, pref.Y); changed = true; }
        return changed;
    }
}
