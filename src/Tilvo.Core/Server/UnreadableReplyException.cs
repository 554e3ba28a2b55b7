/*
 * Ends a request task when ServerJson.Decode meets a blank, mismatched or literal null body.
 */
namespace Tilvo.Core;

public sealed class UnreadableReplyException(string endpoint, string record, string reason)
    : RequestTaskEndedException($"The reply of {endpoint} cannot be read as {record}: {reason}.")
{
    public string Endpoint { get; } = endpoint;
}
