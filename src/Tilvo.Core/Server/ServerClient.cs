using System.Text;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// Talks to the Tilvo server below one base address. Each call sends exactly one request on behalf of a
/// controller, resumes on the user-interface thread, and is never handled once that controller is gone.
/// Nothing is retried; a request that has no answer after <see cref="RequestTimeLimit"/> fails like a
/// lost connection, so a dead server never leaves the wallet waiting.
/// </summary>
public sealed class ServerClient
{
    public const string ApiPath = "apiminers/api/v1/user/";

    public static readonly TimeSpan RequestTimeLimit = TimeSpan.FromSeconds(30);

    // One client for the whole run: sockets are pooled and reused across every request.
    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient { Timeout = RequestTimeLimit });

    private readonly HttpClient _http;
    private readonly Log _log;

    public ServerClient(string baseAddress, Log log, HttpClient? http = null)
    {
        BaseAddress = baseAddress;
        Directory = baseAddress + ApiPath;
        _log = log;
        _http = http ?? s_shared.Value;
    }

    public ServerClient(Uri baseAddress, Log log, HttpClient? http = null) : this(baseAddress.AbsoluteUri, log, http) { }

    public static HttpClient SharedHttp => s_shared.Value;

    /// <summary>The base address as given, ending in "/".</summary>
    public string BaseAddress { get; }

    /// <summary>The base address followed by the endpoint directory; endpoint names are appended to it.</summary>
    public string Directory { get; }

    /// <summary>The address of an endpoint that carries no token.</summary>
    public string Address(string endpoint) => Directory + endpoint;

    /// <summary>The address of an endpoint with the token appended unchanged as its query.</summary>
    public string Address(string endpoint, string? token) => WithToken(Directory + endpoint, token);

    /// <summary>Appends "?token=" and the token, unescaped, to a full endpoint address.</summary>
    public static string WithToken(string address, string? token) => address + "?token=" + token;

    /// <summary>Sends a GET. <paramref name="logReply"/> writes the delivered body (secrets masked) as "Response: ".</summary>
    public Owned<ServerReply> Get(Behaviour owner, string address, bool logReply = false) =>
        Send(owner, HttpMethod.Get, address, null, logReply).For(owner);

    /// <summary>Sends a POST with a multipart/form-data body of the form's fields, in order.</summary>
    public Owned<ServerReply> Post(Behaviour owner, string address, ServerForm form, bool logReply = false) =>
        Send(owner, HttpMethod.Post, address, form, logReply).For(owner);

    private async Task<ServerReply> Send(Behaviour owner, HttpMethod method, string address, ServerForm? form, bool logReply)
    {
        var lifetime = owner.Lifetime;
        string endpoint = EndpointName(address);
        if (form is not null)
            foreach (var secret in form.SecretValues()) _log.RegisterSecret(secret);

        byte[]? body = null;
        string? error = null;
        try
        {
            using var request = new HttpRequestMessage(method, address);
            if (form is not null) request.Content = form.ToContent();
            // No ConfigureAwait(false): the rest of this method and the caller resume on the UI thread.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, lifetime);
            int status = (int)response.StatusCode;
            if (status >= 400) error = $"Response status code does not indicate success: {status} ({response.ReasonPhrase}).";
            else body = await response.Content.ReadAsByteArrayAsync(lifetime);
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            throw; // the owner is gone: the reply is never handled, not even logged
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // A broken transfer, an unreachable server, or the HTTP client's own time limit.
            error = ErrorText(e);
        }

        if (owner.IsDestroyed) throw new OperationCanceledException(lifetime);
        if (body is null)
        {
            _log.Error("Error: " + error);
            return ServerReply.Failure(endpoint, error ?? "");
        }
        return Accept(endpoint, body, logReply);
    }

    /// <summary>
    /// What a delivered body goes through before its reply is handled: read as UTF-8 text (a byte order mark
    /// dropped), the values of its secret keys kept out of every later log line, and the body logged as
    /// "Response: " with them masked when <paramref name="logReply"/> asks for it.
    /// </summary>
    public ServerReply Accept(string endpoint, byte[] body, bool logReply = false)
    {
        var reply = ServerReply.Delivered(endpoint, BodyText(body));
        foreach (var secret in SecretText.Values(reply.Body)) _log.RegisterSecret(secret);
        if (logReply) _log.Info("Response: " + SecretText.Redact(reply.Body));
        return reply;
    }

    private static string EndpointName(string address)
    {
        int end = address.IndexOfAny(['?', '#']);
        string path = end < 0 ? address : address[..end];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private static string BodyText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static string ErrorText(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!text.ToString().Contains(inner.Message, StringComparison.Ordinal))
                text.Append(" (").Append(inner.Message).Append(')');
        return text.ToString();
    }
}
