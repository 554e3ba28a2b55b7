using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The desktop's picture gallery: PNG files in a Tilvo folder inside the user's pictures folder. A new picture
/// never replaces an earlier one: a taken name moves on to the next (<see cref="WholeFile.WriteNew"/>), and a
/// picture shows up only once it is written whole.
/// </summary>
public sealed class PictureGallery
{
    private readonly Func<string> _folder;

    /// <summary>A gallery in <paramref name="folder"/> (tests give a temporary one).</summary>
    public PictureGallery(string folder) : this(() => folder) { }

    private PictureGallery(Func<string> folder) { _folder = folder; }

    /// <summary>The user's gallery, found when the first picture is saved.</summary>
    public static PictureGallery ForUser() => new(() => Path.Combine(PicturesFolder(), "Tilvo"));

    /// <summary>Writes <paramref name="image"/> as a new PNG and returns its full path.</summary>
    public string Save(Bitmap image, DateTime? now = null)
    {
        string stem = "code-" + (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        return WholeFile.WriteNew(Path.Combine(_folder(), stem), ".png", file => PngFile.Write(file, image));
    }

    /// <summary>
    /// The XDG pictures folder: $XDG_PICTURES_DIR, else the user-dirs.dirs entry (which xdg-user-dir reads),
    /// else ~/Pictures. An entry that points at the home folder itself means the folder is switched off.
    /// </summary>
    public static string PicturesFolder() =>
        PicturesFolder(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same, from a given environment and home folder.</summary>
    public static string PicturesFolder(Func<string, string?> environment, string home) =>
        UserFolders.UserDir("XDG_PICTURES_DIR", "Pictures", environment, home);
}
