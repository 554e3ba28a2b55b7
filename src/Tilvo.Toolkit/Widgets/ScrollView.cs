namespace Tilvo.Toolkit.Widgets;

/// <summary>A clipped viewport over its <see cref="Content"/>, scrolled vertically by wheel or drag.</summary>
public sealed class ScrollView : Panel
{
    private float _offset;

    public ScrollView(string name = "") : base(name)
    {
        ClipsChildren = true;
        BlocksPointer = true;
        Content = Add(new Widget("Content"));
        Content.TopBand(0, 0);
    }

    public Widget Content { get; }

    /// <summary>How far the content is scrolled down, in layout units.</summary>
    public float Offset => _offset;

    public override bool Scrolls => true;
    public override float ScrollOffset => _offset;

    public override bool ScrollBy(float units)
    {
        float max = Math.Max(0, Content.Size.Y - ScreenRect.H / Math.Max(Scale, 0.0001f));
        float next = Math.Clamp(_offset + units, 0, max);
        if (next == _offset) return false;
        _offset = next;
        Changed();
        return true;
    }

    public override void ScrollToTop() { _offset = 0; Changed(); }

    protected override RectF ChildArea(RectF rect) => rect with { Y = rect.Y - _offset * Scale };
}
