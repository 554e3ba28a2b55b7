namespace Tilvo.Toolkit.Widgets;

/// <summary>A coloured rectangle, optionally with a picture and rounded corners.</summary>
public class Panel : Widget
{
    private Rgba _color = Rgba.Clear;
    private Bitmap? _texture;
    private float _cornerRadius;

    public Panel(string name = "") : base(name) { }

    public Rgba Color { get => _color; set { if (_color == value) return; _color = value; Changed(); } }
    public Bitmap? Texture { get => _texture; set { _texture = value; Changed(); } }
    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius { get => _cornerRadius; set { _cornerRadius = value; Changed(); } }
    /// <summary>A hairline border colour, or none.</summary>
    public Rgba? Border { get; set; }
}
