/*
 * Defines the address book's JSON, written indented by the source-generated context; property
 * names are its keys as spelled, so renaming one orphans saved values.
 */
using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>The address book as it is kept on the disk.</summary>
public sealed class AddressBookDocument
{
    /// <summary>
    /// Stays 0 when the JSON lacks this key.
    /// </summary>
    public int version { get; set; }
    public string? user { get; set; }
    /// <summary>
    /// Null when the key is absent, unlike an empty list.
    /// </summary>
    public List<ContactEntry>? contacts { get; set; }
    public List<TransactionEntry>? transactions { get; set; }
}

public sealed class TransactionEntry
{
    public string? id { get; set; }
    public string? address { get; set; }
}

/// <summary>
/// Either text may be null after reading, though Contact declares both non-null.
/// </summary>
public sealed class ContactEntry
{
    public string? name { get; set; }
    public string? address { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(AddressBookDocument))]
internal sealed partial class AddressBookJson : JsonSerializerContext;
