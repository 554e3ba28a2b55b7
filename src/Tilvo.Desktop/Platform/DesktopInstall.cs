using System.Security.Cryptography;
using System.Text;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Puts the client into the desktop's launcher for the current user: a desktop entry that starts this very
/// program, and the app's icon in the icon theme, both under the user's XDG data directory.
/// </summary>
public static class DesktopInstall
{
    public const string EntryName = "tilvo.desktop";
    public const string IconName = "tilvo";

    /// <summary>$XDG_DATA_HOME when it is an absolute path (the only kind the XDG rules accept), else ~/.local/share.</summary>
    public static string DataHome()
    {
        var configured = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(configured) && Path.IsPathFullyQualified(configured)) return configured;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new IOException("there is no home directory to install into");
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>Writes the icons and the desktop entry for <paramref name="executable"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Install(string dataHome, string executable)
    {
        var entry = Entry(executable);
        var written = new List<string>();
        foreach (int size in AppIcon.InstalledSizes)
        {
            var path = Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");
            WriteWhole(path, s => PngFile.Write(s, AppIcon.Draw(size)));
            written.Add(path);
        }
        // The entry last: a launcher that sees it finds its icon already there.
        var entryPath = Path.Combine(dataHome, "applications", EntryName);
        WriteWhole(entryPath, s => s.Write(new UTF8Encoding(false).GetBytes(entry)));
        written.Add(entryPath);
        return written;
    }

    /// <summary>The desktop entry that starts <paramref name="executable"/> with no options: a window on its own sandbox.</summary>
    public static string Entry(string executable)
    {
        if (!Path.IsPathFullyQualified(executable)) throw new ArgumentException("the program's path must be absolute", nameof(executable));
        // A line break or other control character would end the key's value and start another key.
        if (executable.Any(char.IsControl)) throw new ArgumentException("the program's path holds a control character", nameof(executable));
        return string.Join('\n',
            "[Desktop Entry]",
            "Type=Application",
            "Version=1.4",
            "Name=Tilvo",
            "GenericName=Token wallet",
            "Comment=Token wallet and merchant payments",
            "Exec=" + ExecArgument(executable),
            "TryExec=" + EscapeString(executable),
            "Icon=" + IconName,
            "Terminal=false",
            "Categories=Finance;Office;",
            "Keywords=wallet;payment;ZEQ;",
            // The window's class is its title; with this the launcher's icon stands for the running window.
            "StartupWMClass=Tilvo",
            "") ;
    }

    /// <summary>
    /// One Exec argument: quoted, with the characters that are special inside quotes escaped, then written as a
    /// string value (a backslash doubled once more), and every percent sign doubled so none reads as a field code.
    /// </summary>
    public static string ExecArgument(string argument)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in argument)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        quoted.Append('"');
        return EscapeString(quoted.ToString()).Replace("%", "%%");
    }

    private static string EscapeString(string value) => value.Replace("\\", "\\\\");

    /// <summary>
    /// Writes the file beside its target under a name nobody can guess, then moves it over the target, so a
    /// launcher never reads half a file. The temporary file is always a new one: whatever stands at a name
    /// (a link to another file, a FIFO that would hold the install up) is never opened, and the move replaces a
    /// link at the target itself, never the file it points to.
    /// </summary>
    private static void WriteWhole(string path, Action<Stream> write)
    {
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder,
            "." + Path.GetFileName(path) + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)) + ".new");
        bool created = false;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                write(stream);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch when (created)
        {
            File.Delete(temporary);
            throw;
        }
    }
}
