namespace Tilvo.Core;

/// <summary>What a record key holds: nothing the record has, a text, or a 32-bit integer.</summary>
internal enum FieldKind { Unknown, Text, Integer }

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

internal struct ZeqFields : IRecordFields<ZeqPoint>
{
    private int _id;
    private string? _user_id, _type, _source, _requested, _approved, _krw, _status, _by, _note, _ttpic, _created_at, _updated_at;

    public static FieldKind Kind(ReadOnlySpan<char> key) => key switch
    {
        "id" => FieldKind.Integer,
        "user_id" or "type" or "source" or "requested" or "approved" or "krw" or "status" or "by" or "note" or "ttpic"
            or "created_at" or "updated_at" => FieldKind.Text,
        _ => FieldKind.Unknown,
    };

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

    public readonly ZeqPoint Make() => new()
    {
        id = _id, user_id = _user_id, type = _type, source = _source, requested = _requested, approved = _approved, krw = _krw,
        status = _status, by = _by, note = _note, ttpic = _ttpic, created_at = _created_at, updated_at = _updated_at,
    };
}

internal struct PointFields : IRecordFields<HistoryPoint>
{
    private int _id, _batch, _done;
    private string? _uid, _amount_point, _amount_zeq, _created_at, _updated_at;

    public static FieldKind Kind(ReadOnlySpan<char> key) => key switch
    {
        "id" or "batch" or "done" => FieldKind.Integer,
        "uid" or "amount_point" or "amount_zeq" or "created_at" or "updated_at" => FieldKind.Text,
        _ => FieldKind.Unknown,
    };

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
