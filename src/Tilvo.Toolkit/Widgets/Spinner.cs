namespace Tilvo.Toolkit.Widgets;

/// <summary>A turning arc that shows work in progress. While visible it keeps the window redrawing.</summary>
public sealed class Spinner : Image
{
    public Spinner(string name = "Spinner") : base(name) { }

    // Laid out means shown: the host keeps drawing while one is.
    protected override void LayoutSelf(ref RectF rect, ref float scale) => Host?.NoteAnimating();
}
