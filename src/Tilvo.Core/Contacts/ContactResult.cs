namespace Tilvo.Core;

/// <summary>What became of a change to the address book.</summary>
public enum ContactResult
{
    Saved,
    NameEmpty,
    NameTooLong,
    /// <summary>Another contact has that name already (names are told apart without regard to case).</summary>
    NameTaken,
    /// <summary>The address is saved already, under another name.</summary>
    AddressSaved,
    AddressEmpty,
    NotFound,
    /// <summary>The file could not be written; the book is as it was before.</summary>
    WriteFailed,
}
