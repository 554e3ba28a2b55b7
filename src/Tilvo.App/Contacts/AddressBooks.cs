using System.Globalization;
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Services;

namespace Tilvo.App.Contacts;

/// <summary>
/// The signed-in Tilvo ID's address book, opened the first time it is needed after each sign-in. A book whose file
/// could not be read says so once, when it opens, and where its file was put.
/// </summary>
public sealed class AddressBooks
{
    public const string SetAsideTerm = "The address book could not be read. It was kept as {0}, and a new one was started.";
    public const string LeftAloneTerm = "The address book could not be read, and nothing will be saved in it until it is moved away: {0}";

    private readonly string? _dataHome;
    private readonly Log _log;
    private AddressBook? _open;

    public AddressBooks(string? dataHome, Log log)
    {
        _dataHome = dataHome;
        _log = log;
    }

    private static string? User => LoginScript.Instance?.signin?.user?.username;

    /// <summary>The signed-in user's book; null while nobody is signed in.</summary>
    public AddressBook? Current
    {
        get
        {
            if (User is not { Length: > 0 } user) return null;
            if (_open?.User == user) return _open;
            _open = Open(user);
            return _open;
        }
    }

    /// <summary>The saved name of <paramref name="address"/>, or null.</summary>
    public string? NameOf(string? address) => Current?.NameOf(address);

    /// <summary>Keeps the address on the other side of <paramref name="transactionId"/>; a failed write is only logged.</summary>
    public void Learn(string? transactionId, string? address)
    {
        if (Current is { } book && book.Remember(transactionId, address) == ContactResult.WriteFailed)
            _log.Error("The address book could not be written: " + book.LastWriteError);
    }

    /// <summary>The name of the other side of a record: by the address it names, or the one its transaction went to.</summary>
    public string? NameOfRecord(string? by, string? transactionId)
    {
        if (Current is not { Contacts.Count: > 0 } book) return null;
        return book.NameOf(by) ?? book.NameOf(book.AddressOf(transactionId));
    }

    private AddressBook Open(string user)
    {
        if (_dataHome is null) return AddressBook.InMemory(user);
        AddressBook book;
        try { book = AddressBook.Open(_dataHome, user); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("The address book could not be opened: " + e.Message);
            return AddressBook.InMemory(user);
        }
        if (book.WasUnreadable) Tell(book);
        return book;
    }

    private void Tell(AddressBook book)
    {
        string where = book.SetAsideAs ?? book.FilePath ?? "";
        _log.Error("The address book could not be read; " + (book.SetAsideAs is null ? "it was left at " : "it was set aside as ") + where);
        try
        {
            var texts = ModalManager.Localization;
            string body = string.Format(CultureInfo.InvariantCulture, texts.Get(book.SetAsideAs is null ? LeftAloneTerm : SetAsideTerm), where);
            ModalManager.Show(texts.Get(Alerts.Title), body, [new ModalButton { Text = texts.Get(Alerts.Ok) }]);
        }
        // No screen with dialogs is open: the log has said it.
        catch (InvalidOperationException) { }
    }
}
