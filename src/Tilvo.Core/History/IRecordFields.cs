namespace Tilvo.Core;

/// <summary>
/// The keys of one kind of history record and the values read for them so far. <see cref="HistoryReader"/> fills
/// records through these both from plain text and token by token, so the keys a record has, and which of them
/// are integers, are written down once.
/// </summary>
internal interface IRecordFields<TRecord>
{
    static abstract FieldKind Kind(ReadOnlySpan<char> key);

    /// <summary>Keeps the value of a key of the record (its last value wins); <paramref name="number"/> for an integer key.</summary>
    void Set(ReadOnlySpan<char> key, string? text, int number);

    TRecord Make();
}
