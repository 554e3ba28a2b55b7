using System.Text.Json;

namespace Tilvo.Core;

/// <summary>Fills reply records from JSON objects by key name, case included; keys a record lacks are skipped.</summary>
public static class ServerJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
    };

    public static T Decode<T>(string? body, string endpoint = "the server") where T : class
    {
        string record = typeof(T).Name;
        if (string.IsNullOrWhiteSpace(body)) throw new UnreadableReplyException(endpoint, record, "the body is empty");
        T? value;
        try { value = JsonSerializer.Deserialize<T>(body, s_options); }
        // The serializer's message would quote part of the body, which may hold the token. A text with a lone
        // surrogate cannot even be turned into UTF-8, so it is no JSON either.
        catch (Exception e) when (e is JsonException or ArgumentException) { throw new UnreadableReplyException(endpoint, record, "the body is not a JSON object of that shape"); }
        return value ?? throw new UnreadableReplyException(endpoint, record, "the body is not a JSON object");
    }
}
