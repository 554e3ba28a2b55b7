namespace Tilvo.Sandbox;

/// <summary>
/// Where the sandbox delivers its mail (new passwords): one file a mail in a folder only the user can read,
/// made on the first mail. Its console says where each mail went but never what it says, so a password does
/// not end up in a terminal's scrollback or a saved log.
/// </summary>
public sealed class MailFolder
{
    private readonly object _gate = new();
    private readonly string? _root;
    private string? _folder;
    private int _count;

    /// <param name="root">The folder to make the mail folder in; the system's temporary folder when null.</param>
    public MailFolder(string? root = null) { _root = root; }

    /// <summary>The mail folder, once a mail has been delivered.</summary>
    public string? Folder { get { lock (_gate) return _folder; } }

    /// <summary>Writes the mail to a file of its own and returns the file's path.</summary>
    public string Deliver(SandboxMail mail)
    {
        lock (_gate)
        {
            _folder ??= MakeFolder();
            // Numbered, never named after the address: the address is what a registration typed.
            string path = Path.Combine(_folder, $"mail-{++_count:D3}.txt");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var writer = new StreamWriter(path, System.Text.Encoding.UTF8, options);
            writer.Write($"To: {mail.To}\nSubject: {mail.Subject}\n\n{mail.Body}\n");
            return path;
        }
    }

    // Made with owner-only access (mkdtemp's 0700) under a name no one else can have taken.
    private string MakeFolder()
    {
        if (_root is null) return Directory.CreateTempSubdirectory("tilvo-sandbox-mail-").FullName;
        Directory.CreateDirectory(_root);
        string folder = Path.Combine(_root, "tilvo-sandbox-mail-" + Path.GetRandomFileName());
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }
}
