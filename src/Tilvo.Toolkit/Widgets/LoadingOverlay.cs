namespace Tilvo.Toolkit.Widgets;

/// <summary>A dimmed cover with a turning spinner that blocks clicks while a request runs.</summary>
public sealed class LoadingOverlay : Panel
{
    public LoadingOverlay(string name, Rgba scrim, Rgba accent, float spinnerSize = 220) : base(name)
    {
        Color = scrim;
        BlocksPointer = true;
        Stretch();
        Spinner = Add(new Spinner { Color = accent });
        Spinner.At(Vec2.Half, Vec2.Half, 0, 0, spinnerSize, spinnerSize);
        Active = false;
    }

    public Spinner Spinner { get; }
}
