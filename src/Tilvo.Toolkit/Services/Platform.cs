using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Services;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>Opens an address in the desktop's browser.</summary>
public interface IBrowser
{
    void Open(string address);
}

public enum CodeFormat { QrCode, Code39, Code128, Ean8, Ean13 }

/// <summary>Draws code images and keeps them in the device's picture gallery.</summary>
public interface ICodeEncoder
{
    /// <summary>Draws <paramref name="text"/> as a code image, or throws <see cref="ArgumentException"/> when the format cannot hold it.</summary>
    Bitmap Encode(string text, CodeFormat format, int width, int height);

    /// <summary>
    /// Saves an image to the picture gallery as a new picture, never over an earlier one, and returns where it went.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    string SaveToGallery(Bitmap image);
}

public enum ScanProblem
{
    /// <summary>The picture or text held no code.</summary>
    NothingFound,
    /// <summary>The source could not be read (a file that is no image, no screen to capture).</summary>
    Unreadable,
    /// <summary>The picture is too large to be read.</summary>
    TooLarge,
}

/// <summary>
/// The camera code scanner: reports one decoded text, then stays silent until reset.
/// Reports arrive on the user-interface thread.
/// </summary>
public interface ICodeScanner
{
    event Action<string>? Decoded;
    /// <summary>A source was tried and gave no code, so the screen can say so.</summary>
    event Action<ScanProblem>? Failed;
    /// <summary>A picture is being read; a report or a failure follows, unless the scanner stops first.</summary>
    event Action? Reading;
    bool Running { get; }
    void Start();
    void Stop();
    void Reset();
    /// <summary>Scans the clipboard's text, as if it were a code held to the camera.</summary>
    void ScanClipboard();
    /// <summary>Scans what the screen shows (a code in another window).</summary>
    void ScanScreen();
}

/// <summary>The screen the client is shown on.</summary>
public interface IScreenInfo
{
    int HeightPx { get; }
}

/// <summary>Ends the process cleanly.</summary>
public interface IQuit
{
    void Quit();
}

public interface IAppInfo
{
    string Version { get; }
}
