namespace Tilvo.Desktop.Platform;

/// <summary>A picture too large to be read: its file, or the pixels it would unpack to.</summary>
public sealed class PictureTooLargeException(string message) : IOException(message);
