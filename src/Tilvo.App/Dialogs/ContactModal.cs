/*
 * Runs one contact dialog from its opening to a change the address book accepts. Show fills the
 * widgets from the content record and keeps that record; Save and Delete then call its book and
 * pass the result to Finish. Finish either closes and reports through Done, or shows the reason
 * and leaves the dialog ready for another try.
 */
using System.Globalization;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// Saves an address under a name, or renames or deletes a saved one. A name the book turns away keeps the dialog
/// open with the reason under the field; a change the book took closes it.
/// </summary>
public sealed partial class ContactModal : Modal
{
    public const string SaveTitle = "Save this address";
    public const string EditTitle = "Edit contact";
    public const string NameCaption = "Name";
    public const string NamePlaceholder = "A name for this address";
    public const string SaveTerm = "Save";
    public const string DeleteTerm = "Remove";
    public const string CancelTerm = "Cancel";
    public const string NameEmpty = "Enter a name";
    /// <summary>
    /// The 40 is part of the text and does not follow AddressBook.MaxNameLength, so a changed limit
    /// must be changed here too.
    /// </summary>
    public const string NameTooLong = "A name can have at most 40 characters";
    public const string NameTaken = "Another contact already has this name";
    public const string AddressSaved = "This address is saved already as {0}";
    public const string WriteFailed = "The address book could not be saved. Nothing was changed.";

    private ContactModalContent? _content;

    /// <summary>
    /// Private so that Create is the way in from outside, and no instance goes out without its
    /// widgets built.
    /// </summary>
    private ContactModal() { }

    public static Widget Create() => new ContactModal().BuildUI();

    protected override IReadOnlyList<Button> ButtonSlots => m_Buttons;

    /// <summary>
    /// Content of another type fails at the cast, and modalButton is not used.
    /// </summary>
    public override void Show(ModalContentBase modalContent, ModalButton[] modalButton)
    {
        var content = (ContactModalContent)modalContent;
        _content = content;
        m_Title.SetTerm(content.Editing ? EditTitle : SaveTitle);
        // The address and the name are data: drawn as written.
        m_Address.Text = content.Address;
        m_Name.Text = content.Name;
        m_Problem.Text = "";
        deleteButton.Active = content.Editing;
        var texts = Host.Localization;
        // Wired here, not as the dialog's described buttons: Save must answer again after a refusal.
        ShowSlot(m_Buttons[0], texts.Get(SaveTerm));
        ShowSlot(m_Buttons[1], texts.Get(CancelTerm));
        Host.SetFocus(m_Name);
    }

    private static void ShowSlot(Button slot, string text)
    {
        slot.Active = true;
        if (slot.Caption is { } caption) caption.Text = text;
    }

    /// <summary>
    /// Writes the typed name into the caller's record, where it stays even if the book then refuses
    /// it.
    /// </summary>
    protected override void CopyInputToContent()
    {
        if (_content is not null) _content.Name = m_Name.Text;
    }

    private void Save()
    {
        if (_content is not { } c) return;
        CopyInputToContent();
        // The argument order differs: Rename takes the address first, Add the name first.
        Finish(c, c.Editing ? c.Book.Rename(c.Address, c.Name) : c.Book.Add(c.Name, c.Address));
    }

    private void Delete()
    {
        if (_content is not { } c) return;
        Finish(c, c.Book.Delete(c.Address));
    }

    /// <summary>
    /// On success Close comes before Done, so the callback runs after the dialog was told to close.
    /// Done may be null.
    /// </summary>
    private void Finish(ContactModalContent c, ContactResult result)
    {
        if (result is ContactResult.Saved)
        {
            Close();
            c.Done?.Invoke(result);
            return;
        }
        // Only a failed write is logged; the other refusals are just shown to the user.
        if (result is ContactResult.WriteFailed) Host.Log.Error("The address book could not be written: " + c.Book.LastWriteError);
        var texts = Host.Localization;
        // AddressSaved names the existing entry: with "Anna" stored, the text ends "saved already
        // as Anna". A result without its own arm reads as a failed write.
        m_Problem.Text = result switch
        {
            ContactResult.NameEmpty => texts.Get(NameEmpty),
            ContactResult.NameTooLong => texts.Get(NameTooLong),
            ContactResult.NameTaken => texts.Get(NameTaken),
            ContactResult.AddressSaved => string.Format(CultureInfo.InvariantCulture, texts.Get(AddressSaved), c.Book.NameOf(c.Address)),
            _ => texts.Get(WriteFailed),
        };
    }
}
