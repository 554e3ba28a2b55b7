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

    /// <summary>The most transactions whose other side the book remembers; the oldest go first.</summary>
    public const int MostTransactions = 5000;

    private List<Contact> _contacts;
    // Transaction ids and the address on their other side, oldest first: a history row names a saved address by it.
    private List<TransactionParty> _transactions;
    private Dictionary<string, string> _addressOfTransaction;
    private bool _unmovable;

    private AddressBook(string? path, string user, List<Contact> contacts, List<TransactionParty> transactions, string? setAside)
    {
        FilePath = path;
        User = user;
        _contacts = contacts;
        _transactions = transactions;
        _addressOfTransaction = Index(transactions);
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
        if (!File.Exists(path)) return new AddressBook(path, user, [], [], null);
        if (Read(path, user) is { } read) return new AddressBook(path, user, read.Contacts, read.Transactions, null);
        string? aside = SetAside(path, now ?? DateTime.Now);
        // A file that stays where it is would be written over by the first change: keep it, take no changes.
        return new AddressBook(path, user, [], [], aside) { _unmovable = aside is null };
    }

    /// <summary>A book that lives as long as the run: for a client that has no data folder to keep one in.</summary>
    public static AddressBook InMemory(string user) => new(null, user, [], [], null);

    /// <summary>The name saved for <paramref name="address"/>, or null.</summary>
    public string? NameOf(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        foreach (var c in _contacts)
            if (SameAddress(c.Address, address)) return c.Name;
        return null;
    }

    /// <summary>The address on the other side of <paramref name="transactionId"/>, when the book was told it; else null.</summary>
    public string? AddressOf(string? transactionId)
    {
        if (string.IsNullOrEmpty(transactionId)) return null;
        return _addressOfTransaction.GetValueOrDefault(transactionId);
    }

    private static Dictionary<string, string> Index(List<TransactionParty> transactions)
    {
        var index = new Dictionary<string, string>(transactions.Count, StringComparer.Ordinal);
        foreach (var t in transactions) index[t.Id] = t.Address;
        return index;
    }

    /// <summary>
    /// Keeps which address <paramref name="transactionId"/> went to or came from (its details said, or a transfer
    /// just sent did), so its history row can show the address's name, now or once it is saved.
    /// </summary>
    public ContactResult Remember(string? transactionId, string? address)
    {
        if (string.IsNullOrEmpty(transactionId) || string.IsNullOrWhiteSpace(address)) return ContactResult.AddressEmpty;
        if (AddressOf(transactionId) is { } known && SameAddress(known, address)) return ContactResult.Saved;
        var next = _transactions.Where(t => t.Id != transactionId).ToList();
        next.Add(new TransactionParty(transactionId, address.Trim()));
        if (next.Count > MostTransactions) next.RemoveRange(0, next.Count - MostTransactions);
        return Commit(_contacts, next);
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
        return Commit([.. _contacts, new Contact(name, address)], _transactions);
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
        return Commit(next, _transactions);
    }

    public ContactResult Delete(string address)
    {
        int at = IndexOf(address);
        if (at < 0) return ContactResult.NotFound;
        var next = new List<Contact>(_contacts);
        next.RemoveAt(at);
        return Commit(next, _transactions);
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

    private sealed record TransactionParty(string Id, string Address);

    private int IndexOf(string address) => _contacts.FindIndex(c => SameAddress(c.Address, address));

    // Hex addresses are one address whatever the letters' case (a checksum only changes the case).
    private static bool SameAddress(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    private ContactResult Commit(List<Contact> next, List<TransactionParty> transactions)
    {
        if (FilePath is not null && Write(FilePath, next, transactions) is { } error)
        {
            LastWriteError = error;
            return ContactResult.WriteFailed;
        }
        _contacts = next;
        if (!ReferenceEquals(transactions, _transactions)) _addressOfTransaction = Index(transactions);
        _transactions = transactions;
        Changed?.Invoke();
        return ContactResult.Saved;
    }

    /// <summary>Writes the whole book; the reason when the disk did not take it.</summary>
    private string? Write(string path, List<Contact> contacts, List<TransactionParty> transactions)
    {
        var document = new AddressBookDocument
        {
            version = Version,
            user = User,
            contacts = contacts.Select(c => new ContactEntry { name = c.Name, address = c.Address }).ToList(),
            transactions = transactions.Select(t => new TransactionEntry { id = t.Id, address = t.Address }).ToList(),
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

    /// <summary>The contacts and transactions of a well-formed file of this user; null for anything else.</summary>
    private static (List<Contact> Contacts, List<TransactionParty> Transactions)? Read(string path, string user)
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
            // Older files have none; an entry without both parts is no use to a row and is dropped.
            var transactions = (document.transactions ?? [])
                .Where(t => !string.IsNullOrEmpty(t.id) && !string.IsNullOrWhiteSpace(t.address))
                .Select(t => new TransactionParty(t.id!, t.address!)).ToList();
            return (contacts, transactions);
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
