using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Services;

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
