namespace Tilvo.Core;

/// <summary>A reply body above its endpoint's limit; the request fails like one the server answered with an error.</summary>
internal sealed class ReplyTooLargeException(string endpoint, int limit)
    : Exception($"The reply of {endpoint} is larger than the {limit} bytes it may have.");
