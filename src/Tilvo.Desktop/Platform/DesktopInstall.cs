using System.Text;
using Tilvo.Core;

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
    public static string DataHome() => UserFolders.DataHome();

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

    // A launcher never reads half a file.
    private static void WriteWhole(string path, Action<Stream> write) => WholeFile.Write(path, write);
}
