using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Tilvo.Sandbox.Apis;

/// <summary>What the wallet, payment and history endpoints share: the token checks and the status reply.</summary>
public static class Replies
{
    public const string Success = "success", Failed = "failed";

    /// <summary>The msg of a request the sandbox cannot read (HTTP 400), and of one larger than it takes (HTTP 413).</summary>
    public const string BadRequest = "Bad request", TooLarge = "Request too large";

    internal static string QueryToken(HttpRequest request) => request.Query["token"].ToString();

    // The address and the first field carry the token twice; a request whose two copies differ is not trusted.
    internal static string? SameToken(HttpRequest request, FormFields form)
    {
        string token = QueryToken(request);
        return token.Length > 0 && token == form.Get("token") ? token : null;
    }

    internal static IResult Status(string status, string msg) => Results.Json(new StatusReply(status, msg), SandboxJson.Wire.StatusReply);

    internal static IResult Refused(string msg) => Status(Failed, msg);

    /// <summary>
    /// Answers a request that cannot be read (a broken form, a body cut short or too large, a broken chunk) with its
    /// HTTP status and a status reply. It is the sender's fault, so nothing is logged; a client that has gone away
    /// gets nothing.
    /// </summary>
    internal static async Task RefuseBadRequests(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            // What is left of the body is not read: the connection closes after the reply.
            context.Response.Headers.Connection = "close";
            await Status(Failed, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLarge : BadRequest).ExecuteAsync(context);
        }
        catch (Exception e) when (context.RequestAborted.IsCancellationRequested && e is IOException or OperationCanceledException)
        {
            // The client broke the connection off: there is no one to answer.
        }
    }

    internal sealed record StatusReply(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("msg")] string Msg);
}
