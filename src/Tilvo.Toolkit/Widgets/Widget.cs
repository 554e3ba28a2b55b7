using Tilvo.Toolkit.Runtime;

namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A node of the retained tree. Positions and sizes are in layout units, anchored to the parent's rect
/// with y growing upwards (anchors and pivot from 0 to 1); the canvas above a widget turns units into pixels.
/// </summary>
public class Widget
{
    // Made on the first Add: most widgets (a list row's labels) never have children or controllers.
    private List<Widget>? _children;
    // An array of the exact size: nearly every widget has no controller or one, and adding more is rare.
    private Behaviour[]? _behaviours;
    private static readonly List<Widget> s_noChildren = new(0);
    private bool _active = true;
    private float _scrollHeight, _maxChildWidth, _minChildWidth, _minChildHeight, _scrollOffset, _childScale = 1f;
    private bool _pinned, _growsToFill;
    private VAlign? _tallAlign;
    private Vec2 _anchorMin = Vec2.Zero, _anchorMax = Vec2.One, _pivot = Vec2.Half, _position, _size;

    // The children laid out by the last pass when they are ordered rows; every active one outside is culled.
    private int _laidFirst, _laidEnd = int.MaxValue;
    private bool _orderedRows, _rowsMoved = true;

    // Builds the subtree the first time it is needed: a long list's rows make their cards only once they scroll into view.
    private Action<Widget>? _content;

    public Widget(string name = "") { Name = name; }

    /// <summary>
    /// Leaves this widget's subtree to <paramref name="build"/>, which runs once: when a layout pass first reaches
    /// the widget in view, when <see cref="EnsureContent"/> asks for it, or when <see cref="GetBehaviour{T}"/> looks
    /// for a controller. Until then the subtree is not part of the tree (walks, drawing and the driver do not see
    /// it). What builds it changes nothing but that subtree and the widget's own controllers, which it may add.
    /// </summary>
    public void DeferContent(Action<Widget> build)
    {
        if (_content is not null) throw new InvalidOperationException("the content of this widget is already deferred");
        _content = build;
        Changed();
    }

    /// <summary>Whether a deferred subtree is still waiting to be built.</summary>
    public bool ContentDeferred => _content is not null;

    /// <summary>Builds the deferred subtree now, if there is one.</summary>
    public void EnsureContent()
    {
        var build = _content;
        if (build is null) return;
        _content = null;
        build(this);
    }

    /// <summary>
    /// Promises that the children are rows whose rects run top to bottom without overtaking each other (a
    /// list's rows). Below a clipping widget, a layout pass then finds the rows in view by bisection and lays
    /// out only those, so a long list costs per frame what its visible rows cost.
    /// </summary>
    public bool OrderedRows
    {
        get => _orderedRows;
        set { if (_orderedRows == value) return; _orderedRows = value; _rowsMoved = true; Changed(); }
    }

    /// <summary>
    /// The children the last layout pass reached: every active child outside [First, End) is culled, so
    /// walks over what is drawn or hit may skip them.
    /// </summary>
    public (int First, int End) LaidOutChildren => _orderedRows
        ? (Math.Min(_laidFirst, ChildCount), Math.Min(_laidEnd, ChildCount))
        : (0, ChildCount);

    private int ChildCount => _children?.Count ?? 0;

    public string Name { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => (IReadOnlyList<Widget>?)_children ?? Array.Empty<Widget>();
    public IReadOnlyList<Behaviour> Behaviours => _behaviours ?? [];
    public virtual string Kind => "panel";

    /// <summary>Shows the current language's text of the widget's terms, if it has any.</summary>
    internal virtual void Relocalize() { }

    /// <summary>The host this widget is attached to, or null while detached.</summary>
    public UiHost? Host { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Queued for destruction at the end of the current piece of work.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Set on the root of a dialog copy: the identifier that automation reports for every widget inside.</summary>
    public string? DialogId { get; set; }

    /// <summary>A layer that takes keyboard focus cycling and Enter for itself (dialogs, the PIN pad).</summary>
    public bool IsModalLayer { get; set; }

    /// <summary>Whether the pointer stops here. Panels that block what lies below (dialog backdrops) set it.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Clips descendants to this widget's rect when drawing and hit testing.</summary>
    public bool ClipsChildren { get; set; }

    /// <summary>
    /// Lets the children run taller than this widget: they are laid out on at least this many layout units of
    /// height and scroll by wheel or drag when that is more than the widget shows. 0 for none.
    /// </summary>
    public float ScrollHeight { get => _scrollHeight; set { if (_scrollHeight == value) return; _scrollHeight = value; Changed(); } }

    /// <summary>
    /// Where the children's <see cref="ScrollHeight"/> sits in a widget taller than that; null stretches it over
    /// the whole widget, so what is anchored to the bottom stays at the bottom.
    /// </summary>
    public VAlign? TallAlign { get => _tallAlign; set { if (_tallAlign == value) return; _tallAlign = value; Changed(); } }

    /// <summary>The widest the children's area grows, in layout units, centred in a wider widget. 0 for no limit.</summary>
    public float MaxChildWidth { get => _maxChildWidth; set { if (_maxChildWidth == value) return; _maxChildWidth = value; Changed(); } }

    /// <summary>
    /// The narrowest the children's area gets, in layout units: a narrower widget draws its children smaller so
    /// that this width fits (a layout built for that width stays whole in a narrow window). 0 for none.
    /// </summary>
    public float MinChildWidth { get => _minChildWidth; set { if (_minChildWidth == value) return; _minChildWidth = value; Changed(); } }

    /// <summary>
    /// The shortest the children's area gets, in layout units: a shorter widget draws its children smaller so that
    /// this height fits instead of scrolling it (a keypad whose lowest keys must be in view). 0 for none.
    /// </summary>
    public float MinChildHeight { get => _minChildHeight; set { if (_minChildHeight == value) return; _minChildHeight = value; Changed(); } }

    /// <summary>
    /// Draws the children larger where the widget has room to spare in both directions: up to the scale at which
    /// the <see cref="MaxChildWidth"/> column or the <see cref="ScrollHeight"/> fills it, whichever comes first,
    /// so a window taller and wider than the layout needs shows no empty bands. Never smaller than the scale given.
    /// </summary>
    public bool GrowsToFill { get => _growsToFill; set { if (_growsToFill == value) return; _growsToFill = value; Changed(); } }

    /// <summary>Pixels per layout unit of the children, as of the last layout pass.</summary>
    public float ChildScale => _childScale;

    /// <summary>Laid out over the parent's whole rect, neither narrowed nor scrolled with its siblings (backgrounds, overlays).</summary>
    public bool Pinned { get => _pinned; set { if (_pinned == value) return; _pinned = value; Changed(); } }

    /// <summary>Whether this widget scrolls its children now (by wheel and drag).</summary>
    public virtual bool Scrolls => _scrollHeight > 0 && MaxScroll > 0;

    /// <summary>How far the children are scrolled down, in layout units.</summary>
    public virtual float ScrollOffset => _scrollOffset;

    private float MaxScroll => Math.Max(0, _scrollHeight - ScreenRect.H / Math.Max(_childScale, 0.0001f));

    /// <summary>
    /// Scrolls the children by <paramref name="units"/> layout units, within what they have to show; false when
    /// they are already at that end and nothing moved.
    /// </summary>
    public virtual bool ScrollBy(float units)
    {
        float next = Math.Clamp(_scrollOffset + units, 0, MaxScroll);
        if (next == _scrollOffset) return false;
        _scrollOffset = next;
        Changed();
        return true;
    }

    /// <summary>Scrolls the children back to their top.</summary>
    public virtual void ScrollToTop()
    {
        if (_scrollOffset == 0) return;
        _scrollOffset = 0;
        Changed();
    }

    /// <summary>Scrolls the nearest scrolling parent so that this widget's rect (as last laid out) is in its view.</summary>
    public void ScrollIntoView()
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (!p.Scrolls) continue;
            var view = p.ScreenRect.Intersect(p.ClipRect);
            var r = ScreenRect;
            float s = Math.Max(Scale, 0.0001f);
            if (r.Y < view.Y) p.ScrollBy((r.Y - view.Y) / s);
            else if (r.Bottom > view.Bottom) p.ScrollBy(Math.Min(r.Bottom - view.Bottom, r.Y - view.Y) / s);
            return;
        }
    }

    /// <summary>
    /// Keys offered to a modal layer before the focused input (digits for the PIN pad). On a screen's top-level
    /// widget, the Escape that no layer was open to take: the screen's way back out of one of its views.
    /// </summary>
    public Func<KeyInput, bool>? KeyHandler { get; set; }

    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            Changed();
            Host?.RefreshEnabled(this);
        }
    }

    public bool Visible => _active && (Parent?.Visible ?? Host is not null);

    public Vec2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vec2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vec2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vec2 Position { get => _position; set { _position = value; Changed(); } }
    /// <summary>Size beyond the anchors' span (the full size when both anchors coincide).</summary>
    public Vec2 Size { get => _size; set { _size = value; Changed(); } }

    /// <summary>The rect in window pixels, as of the last layout pass.</summary>
    public RectF ScreenRect { get; internal set; }
    /// <summary>The part of the window where this widget can be seen and hit, as of the last layout pass.</summary>
    public RectF ClipRect { get; internal set; }
    /// <summary>
    /// Set by the last layout pass when this widget lies wholly outside the clip of a clipping ancestor (a
    /// scrolled-away list row): its subtree was not laid out, and is neither drawn nor hit.
    /// </summary>
    public bool Culled { get; private set; }
    /// <summary>Pixels per layout unit, as of the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public string? OwningDialog
    {
        get
        {
            for (var w = this; w is not null; w = w.Parent)
                if (w.DialogId is not null) return w.DialogId;
            return null;
        }
    }

    protected void Changed() => Host?.Invalidate();

    public T Add<T>(T child) where T : Widget
    {
        if (child.Parent is not null) child.Parent.Detach(child);
        child.Parent = this;
        (_children ??= new List<Widget>()).Add(child);
        // Not in view until a pass places it.
        if (_orderedRows) child.Culled = true;
        if (Host is not null) Host.Attach(child);
        Changed();
        return child;
    }

    public void MoveToLast()
    {
        if (Parent is null) return;
        var siblings = Parent._children!;
        siblings.Remove(this);
        siblings.Add(this);
        Parent._rowsMoved = true;
        Changed();
    }

    internal void Detach(Widget child)
    {
        // Lists are emptied from the end, which keeps removing many children linear.
        var children = _children;
        if (children is not null)
        {
            int last = children.Count - 1;
            if (last >= 0 && ReferenceEquals(children[last], child)) children.RemoveAt(last);
            else children.Remove(child);
        }
        child.Parent = null;
        _rowsMoved = true;
        Changed();
    }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        var behaviours = _behaviours ?? [];
        Array.Resize(ref behaviours, behaviours.Length + 1);
        behaviours[^1] = behaviour;
        _behaviours = behaviours;
        behaviour.Bind(this);
        return behaviour;
    }

    /// <summary>The first controller of type <typeparamref name="T"/>, after building deferred content, which may add it.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        EnsureContent();
        if (_behaviours is null) return null;
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public IEnumerable<Widget> SelfAndDescendants()
    {
        yield return this;
        if (_children is null) yield break;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public Widget? Find(string name) => SelfAndDescendants().FirstOrDefault(w => w.Name == name);
    public T? Find<T>(string name) where T : Widget => SelfAndDescendants().OfType<T>().FirstOrDefault(w => w.Name == name);

    /// <summary>Places the widget by anchors: stretched over the parent with margins, the common case.</summary>
    public Widget Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vec2.Zero; _anchorMax = Vec2.One; _pivot = Vec2.Half;
        _size = new Vec2(-(left + right), -(top + bottom));
        _position = new Vec2((left - right) / 2f, (bottom - top) / 2f);
        Changed();
        return this;
    }

    /// <summary>Places the widget with a fixed size at one anchor point of the parent.</summary>
    public Widget At(Vec2 anchor, Vec2 pivot, float x, float y, float w, float h)
    {
        _anchorMin = anchor; _anchorMax = anchor; _pivot = pivot;
        _position = new Vec2(x, y); _size = new Vec2(w, h);
        Changed();
        return this;
    }

    /// <summary>A full-width band at a fixed distance from the parent's top.</summary>
    public Widget TopBand(float top, float height, float left = 0, float right = 0)
    {
        _anchorMin = new Vec2(0, 1); _anchorMax = new Vec2(1, 1); _pivot = new Vec2(0.5f, 1);
        _position = new Vec2((left - right) / 2f, -top); _size = new Vec2(-(left + right), height);
        Changed();
        return this;
    }

    /// <summary>A full-width band at a fixed distance from the parent's bottom.</summary>
    public Widget BottomBand(float bottom, float height, float left = 0, float right = 0)
    {
        _anchorMin = new Vec2(0, 0); _anchorMax = new Vec2(1, 0); _pivot = new Vec2(0.5f, 0);
        _position = new Vec2((left - right) / 2f, bottom); _size = new Vec2(-(left + right), height);
        Changed();
        return this;
    }

    /// <summary>This widget's rect in window pixels within <paramref name="parentRect"/>; the scale for its subtree.</summary>
    private RectF RectIn(RectF parentRect, ref float scale)
    {
        float pw = parentRect.W / scale, ph = parentRect.H / scale;
        float minX = _anchorMin.X * pw, maxX = _anchorMax.X * pw;
        float minY = _anchorMin.Y * ph, maxY = _anchorMax.Y * ph;
        float w = maxX - minX + _size.X, h = maxY - minY + _size.Y;
        float pivotX = minX + (maxX - minX) * _pivot.X + _position.X;
        float pivotY = minY + (maxY - minY) * _pivot.Y + _position.Y;
        float left = pivotX - w * _pivot.X, bottom = pivotY - h * _pivot.Y;
        var rect = new RectF(parentRect.X + left * scale, parentRect.Y + parentRect.H - (bottom + h) * scale, w * scale, h * scale);
        LayoutSelf(ref rect, ref scale);
        return rect;
    }

    /// <param name="everything">
    /// Also places what the clip culls and all below it (content still deferred stays unbuilt), so that every
    /// rect is where the widget is now; a frame's pass skips them.
    /// </param>
    internal void ComputeLayout(RectF parentRect, float scale, RectF clip, bool insideClip = false, bool everything = false)
    {
        Scale = scale;
        var rect = RectIn(parentRect, ref scale);
        ScreenRect = rect;
        ClipRect = clip;
        // Only below a clipping widget: elsewhere a child may be drawn outside its parent's rect.
        Culled = insideClip && rect.W > 0 && rect.H > 0 && !Overlaps(rect, clip);
        if (Culled && !everything) return;
        if (_content is not null && !Culled) Host?.BuildDuringLayout(this);
        if (_minChildWidth > 0 && rect.W > 0 && rect.W < _minChildWidth * scale) scale = rect.W / _minChildWidth;
        if (_minChildHeight > 0 && rect.H > 0 && rect.H < _minChildHeight * scale) scale = rect.H / _minChildHeight;
        if (_growsToFill && _maxChildWidth > 0 && _scrollHeight > 0)
            scale = Math.Max(scale, Math.Min(rect.W / _maxChildWidth, rect.H / _scrollHeight));
        _childScale = scale;
        bool clips = ClipsChildren || _scrollHeight > 0;
        var childClip = clips ? clip.Intersect(rect) : clip;
        var childRect = Column(ChildArea(rect), scale);
        bool childInside = insideClip || clips;
        var children = _children ?? s_noChildren;
        int first = 0, end = children.Count;
        if (_orderedRows && childInside && !_rowsMoved && !everything)
        {
            (first, end) = RowsInView(childRect, scale, childClip);
            // Rows that were in view and no longer are: culled, as a full pass would leave them.
            int oldEnd = Math.Min(_laidEnd, children.Count);
            for (int i = Math.Min(_laidFirst, oldEnd); i < oldEnd; i++)
                if (i < first || i >= end) children[i].Culled = true;
        }
        for (int i = first; i < end; i++)
        {
            var c = children[i];
            if (c._active) c.ComputeLayout(c._pinned ? rect : childRect, scale, childClip, childInside, everything);
        }
        if (_orderedRows && childInside && (_rowsMoved || everything))
        {
            // After rows were taken away or moved, one full pass; from then on only the rows in view.
            _rowsMoved = false;
            (first, end) = RowsInView(childRect, scale, childClip);
        }
        (_laidFirst, _laidEnd) = (first, end);
    }

    /// <summary>The ordered rows that reach into <paramref name="clip"/>, by bisection over their rects.</summary>
    private (int First, int End) RowsInView(RectF area, float scale, RectF clip)
    {
        float top = clip.Y, bottom = clip.Y + clip.H;
        // The first row whose bottom lies below the clip's top, then the first from there whose top lies at or
        // below the clip's bottom.
        var children = _children ?? s_noChildren;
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

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    // The children's area: narrowed to the widest column, and made tall enough for what scrolls, moved by the scroll.
    private RectF Column(RectF rect, float scale)
    {
        if (_maxChildWidth > 0 && rect.W > _maxChildWidth * scale)
        {
            float w = _maxChildWidth * scale;
            rect = rect with { X = rect.X + (rect.W - w) / 2, W = w };
        }
        if (_scrollHeight <= 0) return rect;
        float h = Math.Max(rect.H, _scrollHeight * scale);
        if (_tallAlign is { } align && rect.H > _scrollHeight * scale)
        {
            float fit = _scrollHeight * scale;
            float y = align switch { VAlign.Middle => (rect.H - fit) / 2, VAlign.Bottom => rect.H - fit, _ => 0 };
            _scrollOffset = 0;
            return rect with { Y = rect.Y + y, H = fit };
        }
        // A window grown taller leaves less to scroll: keep the offset within it.
        _scrollOffset = Math.Clamp(_scrollOffset, 0, (h - rect.H) / Math.Max(scale, 0.0001f));
        return rect with { Y = rect.Y - _scrollOffset * scale, H = h };
    }

    /// <summary>Lets a kind adjust its own rect or the scale for its subtree (canvases do).</summary>
    protected virtual void LayoutSelf(ref RectF rect, ref float scale) { }

    /// <summary>The rect that children are laid out in (scroll views move it).</summary>
    protected virtual RectF ChildArea(RectF rect) => rect;
}
