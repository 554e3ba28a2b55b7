using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tilvo.Core;

/// <summary>Fills reply records from JSON objects by key name, case included; keys a record lacks are skipped.</summary>
public static class ServerJson
{
    public static T Decode<T>(string? body, string endpoint = "the server") where T : class
    {
        string record = typeof(T).Name;
        // The readers are made at build time, so a record the client reads must be listed in ServerJsonContext.
        var info = ServerJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
            ?? throw new InvalidOperationException($"{record} is not a reply record the client reads");
        if (string.IsNullOrWhiteSpace(body)) throw new UnreadableReplyException(endpoint, record, "the body is empty");
        T? value;
        try { value = JsonSerializer.Deserialize(body, info); }
        // The serializer's message would quote part of the body, which may hold the token. A text with a lone
        // surrogate cannot even be turned into UTF-8, so it is no JSON either.
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new UnreadableReplyException(endpoint, record, "the body is not a JSON object of that shape" + Where(e as JsonException));
        }
        return value ?? throw new UnreadableReplyException(endpoint, record, "the body is not a JSON object");
    }

    /// <summary>
    /// Where the reader stopped (", at $.user.verified"): key names and indexes only, never a value, so the log
    /// says which key had a value of the wrong type without quoting the body.
    /// </summary>
    private static string Where(JsonException? e)
    {
        const int Longest = 120;
        if (e?.Path is not { Length: > 1 } path) return "";
        if (path.Length > Longest) path = path[..Longest] + "…";
        return ", at " + string.Create(path.Length, path, static (span, p) =>
        {
            for (int i = 0; i < p.Length; i++) span[i] = char.IsControl(p[i]) ? '?' : p[i];
        });
    }
}

/// <summary>The reply records' readers, made at build time: keys by their exact names, numbers only as numbers.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(ResponseJson))]
[JsonSerializable(typeof(ResponsePay))]
[JsonSerializable(typeof(JsonSignin))]
[JsonSerializable(typeof(JsonUserProfile))]
[JsonSerializable(typeof(ResponseWallet))]
[JsonSerializable(typeof(ResponseRate))]
[JsonSerializable(typeof(ResponseHistoryPoint))]
[JsonSerializable(typeof(HistoryPoint))]
[JsonSerializable(typeof(ResponseZeqPoint))]
[JsonSerializable(typeof(ZeqPoint))]
[JsonSerializable(typeof(string))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
