using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Tilvo.Sandbox.Apis;

/// <summary>What the wallet, payment and history endpoints share: the token checks and the status reply.</summary>
internal static class Replies
{
    public const string Success = "success", Failed = "failed";

    public static string QueryToken(HttpRequest request) => request.Query["token"].ToString();

    // The address and the first field carry the token twice; a request whose two copies differ is not trusted.
    public static string? SameToken(HttpRequest request, FormFields form)
    {
        string token = QueryToken(request);
        return token.Length > 0 && token == form.Get("token") ? token : null;
    }

    public static IResult Status(string status, string msg) => Results.Json(new StatusReply(status, msg));

    public static IResult Refused(string msg) => Status(Failed, msg);

    private sealed record StatusReply(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("msg")] string Msg);
}
