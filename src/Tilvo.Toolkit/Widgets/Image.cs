namespace Tilvo.Toolkit.Widgets;

/// <summary>A picture or a plain shape; automation reports it as an image.</summary>
public class Image : Panel
{
    public Image(string name = "") : base(name) { Color = Rgba.White; }
    public override string Kind => "image";
    /// <summary>Draws a filled circle inside the rect instead of a rectangle (entry dots).</summary>
    public bool Round { get; set; }
}
