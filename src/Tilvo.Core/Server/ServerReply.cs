namespace Tilvo.Core;

/// <summary>
/// The outcome of one request: the failure class (unreachable server, broken transfer, HTTP status 400
/// or above) with the HTTP client's error text, or a delivered reply with its body as text.
/// </summary>
public sealed class ServerReply
{
    private ServerReply(string endpoint, bool isFailure, string text, bool requestLeft = true)
    {
        Endpoint = endpoint;
        IsFailure = isFailure;
        RequestLeft = requestLeft;
        if (isFailure) Error = text; else Body = text;
    }

    /// <summary>The endpoint's name, without the query (safe to log).</summary>
    public string Endpoint { get; }
    public bool IsFailure { get; }
    /// <summary>
    /// Whether the request may have reached the server. False only for a failure before anything was written
    /// (no connection, no name): then the server cannot have acted on it.
    /// </summary>
    public bool RequestLeft { get; }
    /// <summary>The HTTP client's error text; empty for a delivered reply.</summary>
    public string Error { get; } = "";
    /// <summary>The reply body; empty for a failure, whose body is never read.</summary>
    public string Body { get; } = "";

    public static ServerReply Failure(string endpoint, string error, bool requestLeft = true) => new(endpoint, true, error, requestLeft);
    public static ServerReply Delivered(string endpoint, string body) => new(endpoint, false, body);

    /// <summary>
    /// Decodes the body into <typeparamref name="T"/>; throws <see cref="UnreadableReplyException"/>
    /// when it is empty or not a JSON object of that shape, which ends the task.
    /// </summary>
    public T Decode<T>() where T : class => ServerJson.Decode<T>(DeliveredBody, Endpoint);

    internal string DeliveredBody => IsFailure ? throw new InvalidOperationException("a failed request has no reply to decode") : Body;
}
