using Tilvo.Toolkit.Runtime;

namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A node of the retained tree. Positions and sizes are in layout units, anchored to the parent's rect
/// with y growing upwards (anchors and pivot from 0 to 1); the canvas above a widget turns units into pixels.
/// </summary>
public partial class Widget
{
    // Made on the first Add: most widgets (a list row's labels) never have children or controllers.
    private List<Widget>? _children;
    // An array of the exact size: nearly every widget has no controller or one, and adding more is rare.
    private Behaviour[]? _behaviours;
    private static readonly List<Widget> s_noChildren = new(0);
    private bool _active = true;
    private bool _pinned;
    private Vec2 _anchorMin = Vec2.Zero, _anchorMax = Vec2.One, _pivot = Vec2.Half, _position, _size;

    public Widget(string name = "") { Name = name; }

    /// <summary>
    /// The children the last layout pass reached: every active child outside [First, End) is culled, so
    /// walks over what is drawn or hit may skip them.
    /// </summary>
    public virtual (int First, int End) LaidOutChildren => (0, ChildCount);

    private protected int ChildCount => _children?.Count ?? 0;

    /// <summary>The children as the list they are kept in, for a container's layout loop.</summary>
    private protected List<Widget> ChildList => _children ?? s_noChildren;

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

    /// <summary>Laid out over the parent's whole rect, neither narrowed nor scrolled with its siblings (backgrounds, overlays).</summary>
    public bool Pinned { get => _pinned; set { if (_pinned == value) return; _pinned = value; Changed(); } }

    /// <summary>Scrolls the nearest scrolling parent so that this widget's rect (as last laid out) is in its view.</summary>
    public void ScrollIntoView()
    {
        for (var w = Parent; w is not null; w = w.Parent)
        {
            if (w is not ScrollView { Scrolls: true } p) continue;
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
    public bool Culled { get; internal set; }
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
        ChildAdded(child);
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
        Parent.ChildrenMoved();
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
        ChildRemoved(child);
        Changed();
    }

    /// <summary>Lets a container note a child added at the end of its children.</summary>
    private protected virtual void ChildAdded(Widget child) { }

    /// <summary>Lets a container note a child taken away.</summary>
    private protected virtual void ChildRemoved(Widget child) { }

    /// <summary>Lets a container note that its children changed places.</summary>
    private protected virtual void ChildrenMoved() { }

    /// <summary>Builds what a container deferred of <paramref name="child"/>'s subtree, if it did.</summary>
    private protected virtual void EnsureContentOf(Widget child) { }

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        var behaviours = _behaviours ?? [];
        Array.Resize(ref behaviours, behaviours.Length + 1);
        behaviours[^1] = behaviour;
        _behaviours = behaviours;
        behaviour.Bind(this);
        return behaviour;
    }

    /// <summary>
    /// The first controller of type <typeparamref name="T"/>, after building the content its rows container
    /// deferred, which may add it.
    /// </summary>
    public T? GetBehaviour<T>() where T : class
    {
        Parent?.EnsureContentOf(this);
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
    internal RectF RectIn(RectF parentRect, ref float scale)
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
        bool clips = ClipsChildren;
        var childRect = ChildArea(rect, ref scale, ref clips);
        LayoutChildren(rect, childRect, scale, clips ? clip.Intersect(rect) : clip, insideClip || clips, everything);
    }

    /// <summary>
    /// Lays out the children: pinned ones over <paramref name="rect"/>, the others in <paramref name="area"/>.
    /// A container that knows more of its children's order lays out fewer.
    /// </summary>
    private protected virtual void LayoutChildren(RectF rect, RectF area, float scale, RectF clip, bool insideClip, bool everything)
    {
        var children = ChildList;
        for (int i = 0; i < children.Count; i++) LayoutChild(children[i], rect, area, scale, clip, insideClip, everything);
    }

    private protected static void LayoutChild(Widget c, RectF rect, RectF area, float scale, RectF clip, bool insideClip, bool everything)
    {
        if (c._active) c.ComputeLayout(c._pinned ? rect : area, scale, clip, insideClip, everything);
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>Lets a kind adjust its own rect or the scale for its subtree (canvases do).</summary>
    protected virtual void LayoutSelf(ref RectF rect, ref float scale) { }

    /// <summary>
    /// The rect that children are laid out in, the scale for them and whether they are clipped to this widget's
    /// rect (scroll views narrow, scale and move it, and clip what scrolls).
    /// </summary>
    private protected virtual RectF ChildArea(RectF rect, ref float scale, ref bool clips) => rect;
}
