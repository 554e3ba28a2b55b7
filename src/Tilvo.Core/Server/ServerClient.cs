using System.Diagnostics;
using System.Text;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// Talks to the Tilvo server below one base address. Each call sends exactly one request and ends, unhandled,
/// once its token is cancelled: the controller that asked is gone. Callers await it for that controller.
/// Nothing is retried, not even by the HTTP stack; a request that has no answer after
/// <see cref="RequestTimeLimit"/> fails like a lost connection, so a dead server never leaves the wallet waiting.
/// </summary>
public sealed class ServerClient
{
    public const string ApiPath = "apiminers/api/v1/user/";

    public static readonly TimeSpan RequestTimeLimit = TimeSpan.FromSeconds(30);

    // One client for the whole run: sockets are pooled and reused across every request.
    private static readonly Lazy<HttpClient> s_shared = new(() => new HttpClient(CreateHandler()) { Timeout = RequestTimeLimit });

    /// <summary>
    /// The HTTP stack every request of the run goes through. It follows no redirect (that would re-send a
    /// password, a PIN or the token to wherever the server points), keeps no cookies (they would carry one
    /// user's session into the next user's requests), takes the environment's proxy for servers elsewhere
    /// but never for one on this machine, and sends a request once: a reply that never comes fails it.
    /// </summary>
    public static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
        PlaintextStreamFilter = static (context, _) => ValueTask.FromResult<Stream>(new UnansweredFailsStream(context.PlaintextStream)),
    };

    /// <summary>The largest reply body of a history list: far above the 10,000 records a long history holds.</summary>
    public const int HistoryReplyLimit = 16 * 1024 * 1024;

    /// <summary>The largest sign-in reply: the profile with room for long texts in its unread fields.</summary>
    public const int SigninReplyLimit = 1024 * 1024;

    /// <summary>The largest reply of every other endpoint, each a status or one small record.</summary>
    public const int ReplyLimit = 64 * 1024;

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
    public Task<ServerReply> Get(CancellationToken cancellation, string address, bool logReply = false) =>
        Send(cancellation, HttpMethod.Get, address, null, logReply);

    /// <summary>Sends a POST with a multipart/form-data body of the form's fields, in order.</summary>
    public Task<ServerReply> Post(CancellationToken cancellation, string address, ServerForm form, bool logReply = false) =>
        Send(cancellation, HttpMethod.Post, address, form, logReply);

    /// <summary>The most bytes a reply of <paramref name="endpoint"/> may have; a larger one is a failed request.</summary>
    public static int ReplyLimitOf(string endpoint) => endpoint switch
    {
        HistoryApi.GetHistoryPoint or HistoryApi.GetHistoryZeq or HistoryApi.GetHistoryWzeq => HistoryReplyLimit,
        AccountApi.Signin => SigninReplyLimit,
        _ => ReplyLimit,
    };

    private async Task<ServerReply> Send(CancellationToken lifetime, HttpMethod method, string address, ServerForm? form, bool logReply)
    {
        string endpoint = EndpointName(address);
        if (form is not null)
            foreach (var secret in form.SecretValues()) _log.RegisterSecret(secret);

        byte[]? body = null;
        string? error = null;
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(method, RequestUri(address));
            if (form is not null) request.Content = form.ToContent();
            // No ConfigureAwait(false): the rest of this method and the caller resume on the UI thread.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, lifetime);
            int status = (int)response.StatusCode;
            // A redirect is not followed: its body is no reply, and going where it points would re-send the form.
            if (status >= 300)
                error = $"Response status code does not indicate success: {status} ({response.ReasonPhrase}).";
            else body = await ReadBody(response, endpoint, started, lifetime);
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            throw; // the owner is gone: the reply is never handled, not even logged
        }
        catch (ReplyTooLargeException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // A broken transfer, an unreachable server, or the HTTP client's own time limit.
            error = ErrorText(e);
        }

        lifetime.ThrowIfCancellationRequested();
        if (body is null)
        {
            _log.Error("Error: " + error);
            // A GET has no body to watch; it changes nothing, so whether it left does not matter.
            return ServerReply.Failure(endpoint, error ?? "", requestLeft: form?.BeganSending ?? true);
        }
        return Accept(endpoint, body, logReply);
    }

    /// <summary>
    /// Reads the body up to the endpoint's limit and no further: a larger reply stops the transfer there, so a
    /// hostile server cannot make the client hold or lay out megabytes. The request's time limit covers the body too.
    /// </summary>
    private async Task<byte[]> ReadBody(HttpResponseMessage response, string endpoint, long started, CancellationToken lifetime)
    {
        int limit = ReplyLimitOf(endpoint);
        if (response.Content.Headers.ContentLength > limit) throw new ReplyTooLargeException(endpoint, limit);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
        var left = _http.Timeout - Stopwatch.GetElapsedTime(started);
        if (_http.Timeout != Timeout.InfiniteTimeSpan) deadline.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        try
        {
            // Buffers at most the limit; a longer body (sent without its length) fails as soon as it passes it.
            await response.Content.LoadIntoBufferAsync(limit, deadline.Token);
        }
        catch (OperationCanceledException) when (!lifetime.IsCancellationRequested)
        {
            throw new TaskCanceledException(
                $"The request was canceled due to the configured HttpClient.Timeout of {_http.Timeout.TotalSeconds} seconds elapsing.",
                new TimeoutException());
        }
        catch (HttpRequestException e) when (e.InnerException is null && response.Content.Headers.ContentLength is null)
        {
            // The only failure of the buffer itself without a cause underneath: the body outgrew the limit.
            throw new ReplyTooLargeException(endpoint, limit);
        }
        return await response.Content.ReadAsByteArrayAsync(lifetime);
    }

    /// <summary>
    /// The address as the request sends it: exactly as built, the token's escapes and reserved characters
    /// included. Only what cannot travel in a request line at all (spaces, controls, non-ASCII, "#", a "%"
    /// that starts no escape) is percent-encoded, as UTF-8.
    /// </summary>
    internal static Uri RequestUri(string address)
    {
        int authority = address.IndexOf("://", StringComparison.Ordinal);
        int pathStart = authority < 0 ? 0 : address.IndexOfAny(['/', '?', '#'], authority + 3);
        if (pathStart < 0) return new Uri(address);
        var target = new StringBuilder(address.Length + 16).Append(address, 0, pathStart);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = pathStart; i < address.Length;)
        {
            char c = address[i];
            if (c == '%' && i + 2 < address.Length && char.IsAsciiHexDigit(address[i + 1]) && char.IsAsciiHexDigit(address[i + 2])
                || c > ' ' && c < 0x7F && c != '#' && c != '%' && c != '"' && c != '<' && c != '>' && c != '\\'
                   && c != '^' && c != '`' && c != '{' && c != '|' && c != '}')
            {
                target.Append(c);
                i++;
                continue;
            }
            Rune.DecodeFromUtf16(address.AsSpan(i), out var rune, out int used);
            int n = rune.EncodeToUtf8(utf8);
            for (int b = 0; b < n; b++) target.Append('%').Append(utf8[b].ToString("X2"));
            i += used;
        }
        return new Uri(target.ToString(), new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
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
