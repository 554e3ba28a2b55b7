using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tilvo.Core;

/// <summary>
/// One Tilvo ID's saved addresses, kept in a file of its own that only the user can read. Every change is written
/// whole before it counts: a change the disk did not take leaves the book as it was, on the disk and here. A file
/// that cannot be read is moved aside under a new name and the book starts empty, so nothing is lost silently.
/// </summary>
public sealed class AddressBook
{
    public const int MaxNameLength = 40;
    public const int Version = 1;
    public const string FolderName = "tilvo";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    private List<Contact> _contacts;
    private bool _unmovable;

    private AddressBook(string? path, string user, List<Contact> contacts, string? setAside)
    {
        FilePath = path;
        User = user;
        _contacts = contacts;
        SetAsideAs = setAside;
    }

    /// <summary>The file the book is kept in; null for a book kept in memory only.</summary>
    public string? FilePath { get; }
    public string User { get; }
    /// <summary>Where an unreadable file was moved when the book was opened; null when it read well or there was none.</summary>
    public string? SetAsideAs { get; }
    public IReadOnlyList<Contact> Contacts => _contacts;
    /// <summary>Whether the file was there but could not be read (then set aside, or, when even that failed, left alone and no change is taken).</summary>
    public bool WasUnreadable => SetAsideAs is not null || _unmovable;

    /// <summary>Run between the write and the move that puts it in place: crash tests stop there.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Fires after every change that was written.</summary>
    public event Action? Changed;

    /// <summary>
    /// The file of <paramref name="user"/> under <paramref name="dataHome"/>. Its name is a digest of the ID, so no
    /// ID, however written, names another place, and the folder shows no user names.
    /// </summary>
    public static string PathFor(string dataHome, string user)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(user));
        return Path.Combine(dataHome, FolderName, "address-book-" + Convert.ToHexStringLower(digest, 0, 16) + ".json");
    }

    /// <summary>Reads the book of <paramref name="user"/>; a missing file is an empty book.</summary>
    public static AddressBook Open(string dataHome, string user, DateTime? now = null)
    {
        string path = PathFor(dataHome, user);
        WholeFile.RemoveLeftovers(path);
        if (!File.Exists(path)) return new AddressBook(path, user, [], null);
        if (Read(path, user) is { } contacts) return new AddressBook(path, user, contacts, null);
        string? aside = SetAside(path, now ?? DateTime.Now);
        // A file that stays where it is would be written over by the first change: keep it, take no changes.
        return new AddressBook(path, user, [], aside) { _unmovable = aside is null };
    }

    /// <summary>A book that lives as long as the run: for a client that has no data folder to keep one in.</summary>
    public static AddressBook InMemory(string user) => new(null, user, [], null);

    /// <summary>The name saved for <paramref name="address"/>, or null.</summary>
    public string? NameOf(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        foreach (var c in _contacts)
            if (SameAddress(c.Address, address)) return c.Name;
        return null;
    }

    /// <summary>
    /// The contacts for what is typed in an address field: those whose name holds it, or whose address starts with
    /// it; all of them for an empty field. Names first, in the book's order, at most <paramref name="most"/>.
    /// </summary>
    public IReadOnlyList<Contact> Matching(string typed, int most)
    {
        typed = typed.Trim();
        var found = new List<Contact>();
        foreach (var c in _contacts)
        {
            if (found.Count == most) break;
            if (typed.Length == 0
                || c.Name.Contains(typed, StringComparison.CurrentCultureIgnoreCase)
                || c.Address.StartsWith(typed, StringComparison.OrdinalIgnoreCase))
                found.Add(c);
        }
        // A field that already holds a saved address whole has nothing left to pick.
        if (found.Count == 1 && SameAddress(found[0].Address, typed)) found.Clear();
        return found;
    }

    public ContactResult Add(string name, string address)
    {
        name = name.Trim();
        address = address.Trim();
        if (address.Length == 0) return ContactResult.AddressEmpty;
        if (NameProblem(name, except: null) is { } problem) return problem;
        if (NameOf(address) is not null) return ContactResult.AddressSaved;
        return Commit([.. _contacts, new Contact(name, address)]);
    }

    /// <summary>Gives the contact of <paramref name="address"/> a new name.</summary>
    public ContactResult Rename(string address, string name)
    {
        name = name.Trim();
        int at = IndexOf(address);
        if (at < 0) return ContactResult.NotFound;
        if (NameProblem(name, except: at) is { } problem) return problem;
        var next = new List<Contact>(_contacts);
        next[at] = next[at] with { Name = name };
        return Commit(next);
    }

    public ContactResult Delete(string address)
    {
        int at = IndexOf(address);
        if (at < 0) return ContactResult.NotFound;
        var next = new List<Contact>(_contacts);
        next.RemoveAt(at);
        return Commit(next);
    }

    /// <summary>Names count as the user sees them: in characters, whatever their encoding takes.</summary>
    public static int NameLength(string name) => new StringInfo(name).LengthInTextElements;

    private ContactResult? NameProblem(string name, int? except)
    {
        if (name.Length == 0) return ContactResult.NameEmpty;
        if (NameLength(name) > MaxNameLength) return ContactResult.NameTooLong;
        for (int i = 0; i < _contacts.Count; i++)
            if (i != except && string.Equals(_contacts[i].Name, name, StringComparison.CurrentCultureIgnoreCase)) return ContactResult.NameTaken;
        return null;
    }

    private int IndexOf(string address) => _contacts.FindIndex(c => SameAddress(c.Address, address));

    // Hex addresses are one address whatever the letters' case (a checksum only changes the case).
    private static bool SameAddress(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    private ContactResult Commit(List<Contact> next)
    {
        if (FilePath is not null && Write(FilePath, next) is { } error)
        {
            LastWriteError = error;
            return ContactResult.WriteFailed;
        }
        _contacts = next;
        Changed?.Invoke();
        return ContactResult.Saved;
    }

    /// <summary>Writes the whole book; the reason when the disk did not take it.</summary>
    private string? Write(string path, List<Contact> contacts)
    {
        var document = new AddressBookDocument
        {
            version = Version,
            user = User,
            contacts = contacts.Select(c => new ContactEntry { name = c.Name, address = c.Address }).ToList(),
        };
        try
        {
            if (_unmovable) throw new IOException("the unreadable address book could not be set aside");
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            else Directory.CreateDirectory(Path.GetDirectoryName(path)!, OwnerOnlyFolder);
            WholeFile.Write(path, s => JsonSerializer.Serialize(s, document, AddressBookJson.Default.AddressBookDocument), OwnerOnly, BeforeReplace);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Why the last change could not be written, for the log.</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>The contacts of a well-formed file of this user; null for anything else.</summary>
    private static List<Contact>? Read(string path, string user)
    {
        try
        {
            using var file = File.OpenRead(path);
            var document = JsonSerializer.Deserialize(file, AddressBookJson.Default.AddressBookDocument);
            if (document is not { version: Version, contacts: { } entries } || document.user != user) return null;
            var contacts = new List<Contact>(entries.Count);
            foreach (var e in entries)
            {
                if (string.IsNullOrWhiteSpace(e.name) || string.IsNullOrWhiteSpace(e.address)) return null;
                contacts.Add(new Contact(e.name, e.address));
            }
            return contacts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or DecoderFallbackException) { return null; }
    }

    /// <summary>Moves an unreadable file to a name of its own beside it (never over another) and returns that name.</summary>
    private static string? SetAside(string path, DateTime now)
    {
        string stem = path + ".unreadable-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 1000; n++)
        {
            string aside = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
        }
        return null;
    }
}
