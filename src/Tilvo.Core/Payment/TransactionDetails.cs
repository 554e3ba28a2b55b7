namespace Tilvo.Core;

/// <summary>What the server answers about one transaction: its kind word, its id and its date, as they come.</summary>
public abstract class TransactionDetails(string kind, string txid, string date)
{
    /// <summary>The first field: the kind word of a lookup; not read for a paid request.</summary>
    public string Kind { get; } = kind;
    public string TXID { get; } = txid;
    public string DATE { get; } = date;
}
