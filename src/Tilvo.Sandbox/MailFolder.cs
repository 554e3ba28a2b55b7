namespace Tilvo.Sandbox;

/// <summary>
/// Where the sandbox delivers its mail (new passwords): one file a mail in a folder only the user can read,
/// made on the first mail. Its console says where each mail went but never what it says, so a password does
/// not end up in a terminal's scrollback or a saved log.
/// </summary>
public sealed class MailFolder
{
    private readonly object _gate = new();
    private string? _folder;
    private int _count;

    /// <summary>Writes the mail to a file of its own and returns the file's path.</summary>
    public string Deliver(SandboxMail mail)
    {
        lock (_gate)
        {
            // Made with owner-only access (mkdtemp's 0700) under a name no one else can have taken.
            _folder ??= Directory.CreateTempSubdirectory("tilvo-sandbox-mail-").FullName;
            // Numbered, never named after the address: the address is what a registration typed.
            string path = Path.Combine(_folder, $"mail-{++_count:D3}.txt");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var writer = new StreamWriter(path, System.Text.Encoding.UTF8, options);
            // Every part on its own line as it is, so nothing in an address can add a header or a line.
            writer.Write($"To: {TextRules.OneLine(mail.To)}\nSubject: {TextRules.OneLine(mail.Subject)}\n\n{TextRules.OneLine(mail.Body)}\n");
            return path;
        }
    }
}
