namespace Tilvo.Toolkit.Widgets;

/// <summary>The root of a drawn tree: covers the whole window and turns layout units into pixels.</summary>
public sealed class Canvas : ScrollView
{
    private float _scaleFactor = 1f;

    public Canvas(string name = "Canvas") : base(name) { }

    public override string Kind => "canvas";

    public float ScaleFactor
    {
        get => _scaleFactor;
        set { if (_scaleFactor == value) return; _scaleFactor = value; Changed(); }
    }

    protected override void LayoutSelf(ref RectF rect, ref float scale)
    {
        rect = Host?.ViewRect ?? rect;
        scale = _scaleFactor;
    }
}
