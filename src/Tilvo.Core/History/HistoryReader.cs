using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>
/// Reads the history replies. The records come straight from database rows, where a nullable column or a
/// number stored as text is common; one such value must not make the whole list unreadable.
/// <para>
/// A reply of the plain shape servers send (one object with "msg" and "messages", records with only their own
/// keys, texts without escapes, nulls, and whole numbers where a number belongs) is read straight from its
/// text, without the serializer's UTF-8 copy and token machinery: a list of 10,000 records takes a few
/// milliseconds instead of twenty. Any other text goes to the serializer, whose converters here read it token
/// by token with the same rules, so a text reads alike either way.
/// </para>
/// </summary>
public static class HistoryReader
{
    /// <summary>
    /// The point history of a delivered reply. Throws <see cref="UnreadableReplyException"/> when the body is
    /// empty or not a reply of that shape, which ends the task.
    /// </summary>
    public static ResponseHistoryPoint Points(ServerReply reply) => Points(reply.DeliveredBody, reply.Endpoint);

    /// <summary>The ZEQ or WZEQ history of a delivered reply, read like <see cref="Points(ServerReply)"/>.</summary>
    public static ResponseZeqPoint Coins(ServerReply reply) => Coins(reply.DeliveredBody, reply.Endpoint);

    public static ResponseHistoryPoint Points(string? body, string endpoint = "the server") =>
        ScanPlain<PointFields, HistoryPoint>(body) is { Ok: true } plain
            ? new ResponseHistoryPoint { msg = plain.Msg, messages = plain.List ?? [] }
            : ServerJson.Decode<ResponseHistoryPoint>(body, endpoint);

    public static ResponseZeqPoint Coins(string? body, string endpoint = "the server") =>
        ScanPlain<ZeqFields, ZeqPoint>(body) is { Ok: true } plain
            ? new ResponseZeqPoint { msg = plain.Msg, messages = plain.List ?? [] }
            : ServerJson.Decode<ResponseZeqPoint>(body, endpoint);

    /// <summary>The records without the nulls a list may hold in their place, in an array of the exact size.</summary>
    internal static IReadOnlyList<T> Records<T>(IReadOnlyList<T?>? value) where T : class
    {
        if (value is null) return [];
        // A plain loop: a long history is thousands of records.
        int count = 0;
        for (int i = 0; i < value.Count; i++)
            if (value[i] is not null) count++;
        var records = new T[count];
        for (int i = 0, j = 0; i < value.Count; i++)
            if (value[i] is { } r) records[j++] = r;
        return records;
    }

    // ---- the plain shape, straight from the text ----

    /// <summary>The reply's "msg" and records; not <c>Ok</c> when the text is of any other shape.</summary>
    private static (string? Msg, List<TRecord>? List, bool Ok) ScanPlain<TFields, TRecord>(string? body)
        where TFields : struct, IRecordFields<TRecord> where TRecord : class
    {
        var s = body.AsSpan();
        int i = 0;
        string? msg = null;
        List<TRecord>? list = null;
        if (!Take(s, ref i, '{')) return default;
        if (Take(s, ref i, '}')) return End(s, i) ? (null, null, true) : default;
        do
        {
            if (!Key(s, ref i, out var key)) return default;
            if (key.SequenceEqual("msg"))
            {
                if (!TextOrNull(s, ref i, out msg)) return default;
            }
            else if (key.SequenceEqual("messages"))
            {
                if (Null(s, ref i)) { list = null; continue; }
                if (!Take(s, ref i, '[')) return default;
                list = new List<TRecord>();
                if (Take(s, ref i, ']')) continue;
                do
                {
                    if (Null(s, ref i)) continue;
                    if (!PlainRecord<TFields, TRecord>(s, ref i, out var record)) return default;
                    list.Add(record);
                } while (Take(s, ref i, ','));
                if (!Take(s, ref i, ']')) return default;
            }
            else return default;
        } while (Take(s, ref i, ','));
        return Take(s, ref i, '}') && End(s, i) ? (msg, list, true) : default;
    }

    private static bool PlainRecord<TFields, TRecord>(ReadOnlySpan<char> s, ref int i, out TRecord record)
        where TFields : struct, IRecordFields<TRecord> where TRecord : class
    {
        record = null!;
        var fields = new TFields();
        if (!Take(s, ref i, '{')) return false;
        if (!Take(s, ref i, '}'))
        {
            do
            {
                if (!Key(s, ref i, out var key)) return false;
                switch (TFields.Kind(key))
                {
                    case FieldKind.Integer when IntegerOrNull(s, ref i, out int number): fields.Set(key, null, number); break;
                    case FieldKind.Text when TextOrNull(s, ref i, out string? text): fields.Set(key, text, 0); break;
                    // A key the record lacks, or a value of another form: the serializer's rules decide.
                    default: return false;
                }
            } while (Take(s, ref i, ','));
            if (!Take(s, ref i, '}')) return false;
        }
        record = fields.Make();
        return true;
    }

    private static void Space(ReadOnlySpan<char> s, ref int i)
    {
        while (i < s.Length && s[i] is ' ' or '\t' or '\n' or '\r') i++;
    }

    /// <summary>Takes <paramref name="c"/> after any white space, if it stands there.</summary>
    private static bool Take(ReadOnlySpan<char> s, ref int i, char c)
    {
        Space(s, ref i);
        if (i >= s.Length || s[i] != c) return false;
        i++;
        return true;
    }

    private static bool End(ReadOnlySpan<char> s, int i)
    {
        Space(s, ref i);
        return i == s.Length;
    }

    private static bool Null(ReadOnlySpan<char> s, ref int i)
    {
        Space(s, ref i);
        if (!s[i..].StartsWith("null")) return false;
        int after = i + 4;
        // "nullx" is no null: let the caller fail on it.
        if (after < s.Length && char.IsAsciiLetterOrDigit(s[after])) return false;
        i = after;
        return true;
    }

    private static bool Key(ReadOnlySpan<char> s, ref int i, out ReadOnlySpan<char> key)
    {
        key = default;
        Space(s, ref i);
        if (!Plain(s, ref i, out key)) return false;
        return Take(s, ref i, ':');
    }

    private static bool TextOrNull(ReadOnlySpan<char> s, ref int i, out string? text)
    {
        text = null;
        if (Null(s, ref i)) return true;
        Space(s, ref i);
        if (!Plain(s, ref i, out var value)) return false;
        text = value.ToString();
        return true;
    }

    /// <summary>A text in quotes with nothing to undo: no escape, no control character, no surrogate.</summary>
    private static bool Plain(ReadOnlySpan<char> s, ref int i, out ReadOnlySpan<char> value)
    {
        value = default;
        if (i >= s.Length || s[i] != '"') return false;
        int start = ++i;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                value = s[start..i];
                i++;
                return true;
            }
            if (c == '\\' || c < ' ' || char.IsSurrogate(c)) return false;
            i++;
        }
        return false;
    }

    /// <summary>A JSON integer that fits 32 bits (no fraction, exponent or leading zero), or null as 0.</summary>
    private static bool IntegerOrNull(ReadOnlySpan<char> s, ref int i, out int number)
    {
        number = 0;
        if (Null(s, ref i)) return true;
        Space(s, ref i);
        int start = i;
        if (i < s.Length && s[i] == '-') i++;
        int digits = i;
        while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
        int count = i - digits;
        if (count == 0 || count > 10 || (count > 1 && s[digits] == '0')) return false;
        if (i < s.Length && s[i] is '.' or 'e' or 'E') return false;
        return int.TryParse(s[start..i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    // ---- any other shape, token by token under the serializer ----

    /// <summary>
    /// The "msg" text and the "messages" records of a reply (null when the key is absent or null; null records
    /// are left out). Anything else of another shape makes the reply unreadable, as the serializer would have it.
    /// </summary>
    private static List<TRecord>? ReadReply<TFields, TRecord>(ref Utf8JsonReader reader, out string? msg)
        where TFields : struct, IRecordFields<TRecord> where TRecord : class
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not a reply");
        msg = null;
        List<TRecord>? list = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref reader);
            reader.Read();
            if (key.SequenceEqual("msg"u8))
                msg = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Null => null,
                    _ => throw new JsonException("msg is not a text"),
                };
            else if (key.SequenceEqual("messages"u8))
            {
                if (reader.TokenType == JsonTokenType.Null) { list = null; continue; }
                if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("messages is not a list");
                list = new List<TRecord>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    if (reader.TokenType != JsonTokenType.Null) list.Add(ReadRecord<TFields, TRecord>(ref reader));
            }
            else reader.Skip();
        }
        return list;
    }

    /// <summary>The longest key any record has, with room to spare; longer keys are keys no record has.</summary>
    private const int MaxKeyLength = 32;

    /// <summary>One record, key by key: unknown keys (and what they hold) are skipped, a repeated key's last value wins.</summary>
    private static TRecord ReadRecord<TFields, TRecord>(ref Utf8JsonReader reader)
        where TFields : struct, IRecordFields<TRecord>
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not a record");
        var fields = new TFields();
        Span<char> name = stackalloc char[MaxKeyLength];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = Key(ref reader);
            reader.Read();
            var kind = Encoding.UTF8.TryGetChars(key, name, out int length) ? TFields.Kind(name[..length]) : FieldKind.Unknown;
            switch (kind)
            {
                case FieldKind.Integer: fields.Set(name[..length], null, Integer(ref reader)); break;
                case FieldKind.Text: fields.Set(name[..length], Text(ref reader), 0); break;
                default: reader.Skip(); break;
            }
        }
        return fields.Make();
    }

    /// <summary>The key as the server meant it: escapes undone, compared case and all.</summary>
    private static ReadOnlySpan<byte> Key(ref Utf8JsonReader reader) =>
        reader.ValueIsEscaped || reader.HasValueSequence ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;

    /// <summary>A 32-bit integer; null reads as 0 (like an absent key), a number written as text as that number.</summary>
    private static int Integer(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => 0,
        JsonTokenType.Number when reader.TryGetInt32(out int n) => n,
        JsonTokenType.String when int.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) => s,
        _ => throw new JsonException("not a 32-bit integer"),
    };

    /// <summary>A text; a JSON number is kept as the very digits the server wrote (no rounding, trailing zeros kept).</summary>
    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
        JsonTokenType.Null => null,
        _ => throw new JsonException("not a text"),
    };

    /// <summary>The client reads history replies and never writes one.</summary>
    internal abstract class ReadOnlyConverter<T> : JsonConverter<T>
    {
        public sealed override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException($"{typeof(T).Name} is only ever read");
    }

    internal sealed class PointReply : ReadOnlyConverter<ResponseHistoryPoint>
    {
        public override ResponseHistoryPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var list = ReadReply<PointFields, HistoryPoint>(ref reader, out string? msg);
            return new ResponseHistoryPoint { msg = msg, messages = list ?? [] };
        }
    }

    internal sealed class CoinReply : ReadOnlyConverter<ResponseZeqPoint>
    {
        public override ResponseZeqPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var list = ReadReply<ZeqFields, ZeqPoint>(ref reader, out string? msg);
            return new ResponseZeqPoint { msg = msg, messages = list ?? [] };
        }
    }

    /// <summary>One record of either kind, when a record is read on its own.</summary>
    internal sealed class Record<TFields, TRecord> : ReadOnlyConverter<TRecord>
        where TFields : struct, IRecordFields<TRecord>
    {
        public override TRecord Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadRecord<TFields, TRecord>(ref reader);
    }
}
