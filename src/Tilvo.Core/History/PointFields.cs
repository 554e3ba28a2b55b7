/*
 * Gathers one point record while its JSON is read: Kind tells the reader how to parse the value
 * after a key, Set stores that value, and Make builds the record once the object ends.
 */
namespace Tilvo.Core;

internal struct PointFields : IRecordFields<HistoryPoint>
{
    private int _id, _batch, _done;
    private string? _uid, _amount_point, _amount_zeq, _created_at, _updated_at;

    /// <summary>
    /// Matching is case-sensitive, and Unknown makes PlainHistoryReader decline the whole reply,
    /// not skip the key.
    /// </summary>
    public static FieldKind Kind(ReadOnlySpan<char> key) => key switch
    {
        "id" or "batch" or "done" => FieldKind.Integer,
        "uid" or "amount_point" or "amount_zeq" or "created_at" or "updated_at" => FieldKind.Text,
        _ => FieldKind.Unknown,
    };

    /// <summary>
    /// A key named in Kind but missing here would lose its value without an error.
    /// </summary>
    public void Set(ReadOnlySpan<char> key, string? text, int number)
    {
        switch (key)
        {
            case "id": _id = number; break;
            case "batch": _batch = number; break;
            case "done": _done = number; break;
            case "uid": _uid = text; break;
            case "amount_point": _amount_point = text; break;
            case "amount_zeq": _amount_zeq = text; break;
            case "created_at": _created_at = text; break;
            case "updated_at": _updated_at = text; break;
        }
    }

    public readonly HistoryPoint Make() => new()
    {
        id = _id, uid = _uid, amount_point = _amount_point, amount_zeq = _amount_zeq, batch = _batch, done = _done,
        created_at = _created_at, updated_at = _updated_at,
    };
}
