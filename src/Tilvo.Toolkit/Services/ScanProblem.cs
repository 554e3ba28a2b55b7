namespace Tilvo.Toolkit.Services;

public enum ScanProblem
{
    /// <summary>The picture or text held no code.</summary>
    NothingFound,
    /// <summary>The source could not be read (a file that is no image, no screen to capture).</summary>
    Unreadable,
    /// <summary>The picture is too large to be read.</summary>
    TooLarge,
}
