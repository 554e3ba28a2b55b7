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

/// <summary>A picture or a plain shape; automation reports it as an image.</summary>
public class Image : Panel
{
    public Image(string name = "") : base(name) { Color = Rgba.White; }
    public override string Kind => "image";
    /// <summary>Draws a filled circle inside the rect instead of a rectangle (entry dots).</summary>
    public bool Round { get; set; }
}
