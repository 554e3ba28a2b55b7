using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.Core;

namespace Tilvo.App.Contacts;

/// <summary>Opens the contact dialog on the active screen: to save an address, or to rename or delete a saved one.</summary>
public static class ContactDialog
{
    public const string Saved = "Address saved";
    public const string Renamed = "Contact renamed";
    public const string Deleted = "Contact deleted";

    /// <summary>Saves <paramref name="address"/>; when it is saved already, edits that contact instead.</summary>
    public static void Save(AddressBook book, string address, Action? done = null)
    {
        if (book.NameOf(address) is { } name)
        {
            Edit(book, new Contact(name, address), done);
            return;
        }
        Open(book, address, "", editing: false, done);
    }

    public static void Edit(AddressBook book, Contact contact, Action? done = null) => Open(book, contact.Address, contact.Name, editing: true, done);

    private static void Open(AddressBook book, string address, string name, bool editing, Action? done)
    {
        var content = new ContactModalContent
        {
            Book = book,
            Address = address,
            Name = name,
            Editing = editing,
            Done = _ =>
            {
                var host = ModalManager.ActiveHost;
                Toast.Show(host, !editing ? Saved : book.NameOf(address) is null ? Deleted : Renamed);
                done?.Invoke();
            },
        };
        ModalManager.Show(DialogIds.Contact, content, []);
    }
}
