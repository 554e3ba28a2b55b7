using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>The server's status reply: successful exactly when <c>status</c> is "success".</summary>
public class ResponseJson
{
    public string? status { get; init; }
    public string? msg { get; init; }

    [JsonIgnore] public bool IsSuccess => status == AccountApi.Success;
}
