namespace Tilvo.Toolkit.Services;

/// <summary>The screen the client is shown on.</summary>
public interface IScreenInfo
{
    int HeightPx { get; }
}
