namespace Tilvo.Toolkit.Widgets;

/// <summary>
/// A panel that fits its children to its rect: in a column of bounded width, drawn smaller or larger to fit,
/// and laid out on a height of their own that scrolls vertically by wheel or drag when it is more than the
/// panel shows. Every scrolling widget is one (a screen's canvas, a dialog, the PIN pad, a list).
/// </summary>
public class ScrollView : Panel
{
    private float _scrollHeight, _maxChildWidth, _minChildWidth, _minChildHeight, _scrollOffset, _childScale = 1f;
    private bool _growsToFill;
    private VAlign? _tallAlign;

    public ScrollView(string name = "") : base(name) { }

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

    /// <summary>Whether a thin bar at the right edge shows how far down the children are scrolled (a list's rows say it themselves).</summary>
    public bool ShowsScrollBar { get; set; } = true;

    /// <summary>Pixels per layout unit of the children, as of the last layout pass.</summary>
    public float ChildScale => _childScale;

    /// <summary>Whether this widget scrolls its children now (by wheel and drag).</summary>
    public bool Scrolls => _scrollHeight > 0 && MaxScroll > 0;

    /// <summary>How far the children are scrolled down, in layout units.</summary>
    public float ScrollOffset => _scrollOffset;

    private float MaxScroll => Math.Max(0, _scrollHeight - ScreenRect.H / Math.Max(_childScale, 0.0001f));

    /// <summary>
    /// Scrolls the children by <paramref name="units"/> layout units, within what they have to show; false when
    /// they are already at that end and nothing moved.
    /// </summary>
    public bool ScrollBy(float units)
    {
        float next = Math.Clamp(_scrollOffset + units, 0, MaxScroll);
        if (next == _scrollOffset) return false;
        _scrollOffset = next;
        Changed();
        return true;
    }

    /// <summary>Scrolls the children back to their top.</summary>
    public void ScrollToTop()
    {
        if (_scrollOffset == 0) return;
        _scrollOffset = 0;
        Changed();
    }

    private protected override RectF ChildArea(RectF rect, ref float scale, ref bool clips)
    {
        clips |= _scrollHeight > 0;
        if (_minChildWidth > 0 && rect.W > 0 && rect.W < _minChildWidth * scale) scale = rect.W / _minChildWidth;
        if (_minChildHeight > 0 && rect.H > 0 && rect.H < _minChildHeight * scale) scale = rect.H / _minChildHeight;
        if (_growsToFill && _maxChildWidth > 0 && _scrollHeight > 0)
            scale = Math.Max(scale, Math.Min(rect.W / _maxChildWidth, rect.H / _scrollHeight));
        _childScale = scale;
        return Column(rect, scale);
    }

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
}
