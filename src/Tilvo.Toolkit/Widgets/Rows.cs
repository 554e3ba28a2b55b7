using Tilvo.Toolkit.Runtime;

namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A list's rows: children whose rects run top to bottom without overtaking each other. Below a clipping
/// widget, a layout pass finds the rows in view by bisection and lays out only those, so a long list costs per
/// frame what its visible rows cost; a row's content may wait to be built until the row first comes into view.
/// </summary>
public sealed class Rows : Widget
{
    // The rows laid out by the last pass; every active one outside is culled.
    private int _laidFirst, _laidEnd = int.MaxValue;
    private bool _rowsMoved = true;

    // What builds each row's subtree the first time it is needed: a long list's rows make their cards only once
    // they scroll into view.
    private Dictionary<Widget, Action<Widget>>? _deferred;

    public Rows(string name = "") : base(name) { }

    public override (int First, int End) LaidOutChildren => (Math.Min(_laidFirst, ChildCount), Math.Min(_laidEnd, ChildCount));

    /// <summary>
    /// Leaves the subtree of <paramref name="row"/>, one of these rows, to <paramref name="build"/>, which runs
    /// once: when a layout pass first reaches the row in view, when <see cref="EnsureContent"/> asks for it, or
    /// when the row's <see cref="Widget.GetBehaviour{T}"/> looks for a controller. Until then the subtree is not
    /// part of the tree (walks, drawing and the driver do not see it). What builds it changes nothing but that
    /// subtree and the row's own controllers, which it may add.
    /// </summary>
    public void DeferContent(Widget row, Action<Widget> build)
    {
        if (row.Parent != this) throw new InvalidOperationException("only a row of this list can wait for its content");
        if (!(_deferred ??= new Dictionary<Widget, Action<Widget>>()).TryAdd(row, build))
            throw new InvalidOperationException("the content of this row is already deferred");
        Changed();
    }

    /// <summary>Whether the subtree of <paramref name="row"/> is still waiting to be built.</summary>
    public bool ContentDeferred(Widget row) => _deferred?.ContainsKey(row) == true;

    /// <summary>Builds the deferred subtree of <paramref name="row"/> now, if there is one.</summary>
    public void EnsureContent(Widget row)
    {
        if (_deferred is not null && _deferred.Remove(row, out var build)) build(row);
    }

    private protected override void EnsureContentOf(Widget child) => EnsureContent(child);

    // Not in view until a pass places it.
    private protected override void ChildAdded(Widget child) => child.Culled = true;

    private protected override void ChildRemoved(Widget child)
    {
        _deferred?.Remove(child);
        _rowsMoved = true;
    }

    private protected override void ChildrenMoved() => _rowsMoved = true;

    private protected override void LayoutChildren(RectF rect, RectF area, float scale, RectF clip, bool insideClip, bool everything)
    {
        var children = ChildList;
        int first = 0, end = children.Count;
        if (insideClip && !_rowsMoved && !everything)
        {
            (first, end) = RowsInView(area, scale, clip);
            // Rows that were in view and no longer are: culled, as a full pass would leave them.
            int oldEnd = Math.Min(_laidEnd, children.Count);
            for (int i = Math.Min(_laidFirst, oldEnd); i < oldEnd; i++)
                if (i < first || i >= end) children[i].Culled = true;
        }
        for (int i = first; i < end; i++)
        {
            var row = children[i];
            LayoutChild(row, rect, area, scale, clip, insideClip, everything);
            // Built once the pass has placed the row in view, then laid out with the row: building it asks for no second pass.
            if (_deferred is { Count: > 0 } && row.Active && !row.Culled && _deferred.Remove(row, out var build))
            {
                Host?.BuildDuringLayout(row, build);
                LayoutChild(row, rect, area, scale, clip, insideClip, everything);
            }
        }
        if (insideClip && (_rowsMoved || everything))
        {
            // After rows were taken away or moved, one full pass; from then on only the rows in view.
            _rowsMoved = false;
            (first, end) = RowsInView(area, scale, clip);
        }
        (_laidFirst, _laidEnd) = (first, end);
    }

    /// <summary>The rows that reach into <paramref name="clip"/>, by bisection over their rects.</summary>
    private (int First, int End) RowsInView(RectF area, float scale, RectF clip)
    {
        float top = clip.Y, bottom = clip.Y + clip.H;
        // The first row whose bottom lies below the clip's top, then the first from there whose top lies at or
        // below the clip's bottom.
        var children = ChildList;
        int lo = 0, hi = children.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            float s = scale;
            var r = children[mid].RectIn(area, ref s);
            if (r.Y + r.H > top) hi = mid; else lo = mid + 1;
        }
        int first = lo;
        hi = children.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            float s = scale;
            if (children[mid].RectIn(area, ref s).Y >= bottom) hi = mid; else lo = mid + 1;
        }
        return (first, lo);
    }
}
