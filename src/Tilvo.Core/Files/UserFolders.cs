namespace Tilvo.Core;

/// <summary>The user's folders by the XDG rules: where the client keeps its own data and where it puts documents for the user.</summary>
public static class UserFolders
{
    /// <summary>$XDG_DATA_HOME when it is an absolute path (the only kind the XDG rules accept), else ~/.local/share.</summary>
    public static string DataHome() => DataHome(Environment.GetEnvironmentVariable, Home());

    public static string DataHome(Func<string, string?> environment, string home)
    {
        var configured = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(configured) && Path.IsPathFullyQualified(configured)) return configured;
        if (string.IsNullOrEmpty(home)) throw new IOException("there is no home directory to keep data in");
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>The XDG documents folder: $XDG_DOCUMENTS_DIR, else the user-dirs.dirs entry, else ~/Documents.</summary>
    public static string Documents() => UserDir("XDG_DOCUMENTS_DIR", "Documents", Environment.GetEnvironmentVariable, Home());

    /// <summary>
    /// One of the XDG user folders: the variable <paramref name="key"/> itself, else its user-dirs.dirs entry (which
    /// xdg-user-dir reads), else <paramref name="fallback"/> in the home folder. An entry that points at the home
    /// folder itself means the folder is switched off.
    /// </summary>
    public static string UserDir(string key, string fallback, Func<string, string?> environment, string home)
    {
        string? given = environment(key);
        if (string.IsNullOrWhiteSpace(given)) given = FromUserDirs(key, environment, home);
        if (!string.IsNullOrWhiteSpace(given) && Path.IsPathRooted(given)
            && Path.TrimEndingDirectorySeparator(Path.GetFullPath(given)) != Path.TrimEndingDirectorySeparator(home))
            return given;
        return Path.Combine(home, fallback);
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string? FromUserDirs(string key, Func<string, string?> environment, string home)
    {
        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        if (!File.Exists(file)) return null;
        try
        {
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                var value = line[(key.Length + 1)..].Trim().Trim('"');
                // The file's only variable is $HOME, written at the start of a value.
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                return value;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
