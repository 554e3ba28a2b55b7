using Tilvo.Core;

namespace Tilvo.App.Dialogs;

/// <summary>
/// The contact dialog's content: the address it is about and the name as it stands. Saving or deleting goes through
/// <see cref="Book"/>; <see cref="Done"/> runs after a change the book took.
/// </summary>
public sealed class ContactModalContent : ModalContentBase
{
    public required AddressBook Book { get; init; }
    public required string Address { get; init; }
    /// <summary>The name typed; the saved name when editing.</summary>
    public string Name { get; set; } = "";
    /// <summary>Whether the address is saved already: the dialog then renames and offers to delete.</summary>
    public bool Editing { get; init; }
    public Action<ContactResult>? Done { get; init; }
}
