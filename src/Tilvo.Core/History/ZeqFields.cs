/*
 * Collects the values of one coin record, key by key, until Make turns them into a ZeqPoint; as a
 * mutable struct it must be filled in one variable, since a copy would keep its own values.
 */
namespace Tilvo.Core;

internal struct ZeqFields : IRecordFields<ZeqPoint>
{
    private int _id;
    private string? _user_id, _type, _source, _requested, _approved, _krw, _status, _by, _note, _ttpic, _created_at, _updated_at;

    /// <summary>
    /// Amounts are text here, so an unquoted "krw": 1500 makes PlainHistoryReader decline the
    /// reply.
    /// </summary>
    public static FieldKind Kind(ReadOnlySpan<char> key) => key switch
    {
        "id" => FieldKind.Integer,
        "user_id" or "type" or "source" or "requested" or "approved" or "krw" or "status" or "by" or "note" or "ttpic"
            or "created_at" or "updated_at" => FieldKind.Text,
        _ => FieldKind.Unknown,
    };

    /// <summary>
    /// Only the argument that fits the key's kind counts: PlainHistoryReader passes null text with
    /// "id" and 0 with text keys.
    /// </summary>
    public void Set(ReadOnlySpan<char> key, string? text, int number)
    {
        switch (key)
        {
            case "id": _id = number; break;
            case "user_id": _user_id = text; break;
            case "type": _type = text; break;
            case "source": _source = text; break;
            case "requested": _requested = text; break;
            case "approved": _approved = text; break;
            case "krw": _krw = text; break;
            case "status": _status = text; break;
            case "by": _by = text; break;
            case "note": _note = text; break;
            case "ttpic": _ttpic = text; break;
            case "created_at": _created_at = text; break;
            case "updated_at": _updated_at = text; break;
        }
    }

    /// <summary>
    /// A key that never came leaves 0 or null, just as a JSON null does.
    /// </summary>
    public readonly ZeqPoint Make() => new()
    {
        id = _id, user_id = _user_id, type = _type, source = _source, requested = _requested, approved = _approved, krw = _krw,
        status = _status, by = _by, note = _note, ttpic = _ttpic, created_at = _created_at, updated_at = _updated_at,
    };
}
