using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The desktop's picture gallery: PNG files in a Tilvo folder inside the user's pictures folder. A new picture
/// never replaces an earlier one: each name is taken with <see cref="FileMode.CreateNew"/>, and a taken name moves on to the next.
/// </summary>
public sealed class PictureGallery
{
    private const int MaxAttempts = 1000;

    private readonly Func<string> _folder;

    /// <summary>A gallery in <paramref name="folder"/> (tests give a temporary one).</summary>
    public PictureGallery(string folder) : this(() => folder) { }

    private PictureGallery(Func<string> folder) { _folder = folder; }

    /// <summary>The user's gallery, found when the first picture is saved.</summary>
    public static PictureGallery ForUser() => new(() => Path.Combine(PicturesFolder(), "Tilvo"));

    /// <summary>Writes <paramref name="image"/> as a new PNG and returns its full path.</summary>
    public string Save(Bitmap image, DateTime? now = null)
    {
        string folder = _folder();
        Directory.CreateDirectory(folder);
        string stem = "code-" + (now ?? DateTime.Now).ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; n <= MaxAttempts; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            FileStream file;
            try { file = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
            catch (IOException) when (File.Exists(path)) { continue; }
            using (file) PngFile.Write(file, image);
            return path;
        }
        throw new IOException($"no free picture name in {folder}");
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
