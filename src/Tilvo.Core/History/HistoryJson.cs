using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>
/// How history records are read. The records come straight from database rows, where a nullable
/// column or a number stored as text is common; one such value must not make the whole list unreadable.
/// </summary>
internal static class HistoryJson
{
    internal static IReadOnlyList<T> Records<T>(IReadOnlyList<T?>? value) where T : class
    {
        if (value is null) return [];
        // A plain loop: a long history is thousands of records, copied once into an array of the exact size.
        int count = 0;
        for (int i = 0; i < value.Count; i++)
            if (value[i] is not null) count++;
        var records = new T[count];
        for (int i = 0, j = 0; i < value.Count; i++)
            if (value[i] is { } r) records[j++] = r;
        return records;
    }

    private static readonly Int32Field s_int = new();
    private static readonly TextField s_text = new();

    /// <summary>
    /// A coin record, read key by key in one pass: a long history is thousands of them, and going through the
    /// serializer's per-property machinery cost far more than the reading itself. Each value follows the rules
    /// of <see cref="Int32Field"/> and <see cref="TextField"/>; unknown keys are skipped, a repeated key's last value wins.
    /// </summary>
    internal sealed class ZeqPointRecord : JsonConverter<ZeqPoint>
    {
        public override ZeqPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadRecord<ZeqFields, ZeqPoint>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, ZeqPoint value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", value.id);
            writer.WriteString("user_id", value.user_id);
            writer.WriteString("type", value.type);
            writer.WriteString("source", value.source);
            writer.WriteString("requested", value.requested);
            writer.WriteString("approved", value.approved);
            writer.WriteString("krw", value.krw);
            writer.WriteString("status", value.status);
            writer.WriteString("by", value.by);
            writer.WriteString("note", value.note);
            writer.WriteString("ttpic", value.ttpic);
            writer.WriteString("created_at", value.created_at);
            writer.WriteString("updated_at", value.updated_at);
            writer.WriteEndObject();
        }
    }

    /// <summary>A point record, read key by key in one pass like <see cref="ZeqPointRecord"/>.</summary>
    internal sealed class HistoryPointRecord : JsonConverter<HistoryPoint>
    {
        public override HistoryPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadRecord<PointFields, HistoryPoint>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, HistoryPoint value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("id", value.id);
            writer.WriteString("uid", value.uid);
            writer.WriteString("amount_point", value.amount_point);
            writer.WriteString("amount_zeq", value.amount_zeq);
            writer.WriteNumber("batch", value.batch);
            writer.WriteNumber("done", value.done);
            writer.WriteString("created_at", value.created_at);
            writer.WriteString("updated_at", value.updated_at);
            writer.WriteEndObject();
        }
    }

    /// <summary>A coin history reply, read in one pass with its records.</summary>
    internal sealed class ZeqReply : JsonConverter<ResponseZeqPoint>
    {
        private static readonly ZeqPointRecord s_record = new();

        public override ResponseZeqPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var list = ReadReply(ref reader, s_record, options, out string? msg);
            return new ResponseZeqPoint { msg = msg, messages = list ?? [] };
        }

        public override void Write(Utf8JsonWriter writer, ResponseZeqPoint value, JsonSerializerOptions options) =>
            WriteReply(writer, value.msg, value.messages, s_record, options);
    }

    /// <summary>A point history reply, read in one pass with its records.</summary>
    internal sealed class PointReply : JsonConverter<ResponseHistoryPoint>
    {
        private static readonly HistoryPointRecord s_record = new();

        public override ResponseHistoryPoint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var list = ReadReply(ref reader, s_record, options, out string? msg);
            return new ResponseHistoryPoint { msg = msg, messages = list ?? [] };
        }

        public override void Write(Utf8JsonWriter writer, ResponseHistoryPoint value, JsonSerializerOptions options) =>
            WriteReply(writer, value.msg, value.messages, s_record, options);
    }

    /// <summary>
    /// The "msg" text and the "messages" records of a reply (null when the key is absent or null; null records
    /// are left out). Anything else of another shape makes the reply unreadable, as the serializer would have it.
    /// </summary>
    private static List<T>? ReadReply<T>(ref Utf8JsonReader reader, JsonConverter<T> record, JsonSerializerOptions options, out string? msg)
        where T : class
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not a reply");
        msg = null;
        List<T>? list = null;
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
                list = new List<T>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    if (reader.TokenType != JsonTokenType.Null) list.Add(record.Read(ref reader, typeof(T), options)!);
            }
            else reader.Skip();
        }
        return list;
    }

    private static void WriteReply<T>(Utf8JsonWriter writer, string? msg, IReadOnlyList<T> records, JsonConverter<T> record, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("msg", msg);
        writer.WriteStartArray("messages");
        foreach (var r in records) record.Write(writer, r, options);
        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>The longest key any record has, with room to spare; longer keys are keys no record has.</summary>
    private const int MaxKeyLength = 32;

    /// <summary>One record, key by key: unknown keys (and what they hold) are skipped, a repeated key's last value wins.</summary>
    private static TRecord ReadRecord<TFields, TRecord>(ref Utf8JsonReader reader, JsonSerializerOptions options)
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
                case FieldKind.Integer: fields.Set(name[..length], null, Int(ref reader, options)); break;
                case FieldKind.Text: fields.Set(name[..length], Text(ref reader, options), 0); break;
                default: reader.Skip(); break;
            }
        }
        return fields.Make();
    }

    /// <summary>The key as the server meant it: escapes undone, compared case and all.</summary>
    private static ReadOnlySpan<byte> Key(ref Utf8JsonReader reader) =>
        reader.ValueIsEscaped || reader.HasValueSequence ? Encoding.UTF8.GetBytes(reader.GetString()!) : reader.ValueSpan;

    private static int Int(ref Utf8JsonReader reader, JsonSerializerOptions options) => s_int.Read(ref reader, typeof(int), options);
    private static string? Text(ref Utf8JsonReader reader, JsonSerializerOptions options) => s_text.Read(ref reader, typeof(string), options);

    /// <summary>A 32-bit integer; null reads as 0 (like an absent key), a number written as text as that number.</summary>
    internal sealed class Int32Field : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return 0;
                case JsonTokenType.Number when reader.TryGetInt32(out int n):
                    return n;
                case JsonTokenType.String when int.TryParse(reader.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s):
                    return s;
                default:
                    throw new JsonException("not a 32-bit integer");
            }
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>A text; a JSON number is kept as the very digits the server wrote (no rounding, trailing zeros kept).</summary>
    internal sealed class TextField : JsonConverter<string?>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
                JsonTokenType.Null => null,
                _ => throw new JsonException("not a text"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
