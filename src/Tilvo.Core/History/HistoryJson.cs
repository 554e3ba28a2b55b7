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
    internal static IReadOnlyList<T> Records<T>(IReadOnlyList<T?>? value) where T : class =>
        value is null ? [] : value.Where(r => r is not null).Select(r => r!).ToArray();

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
