using System.Text.Json.Serialization;

namespace Tilvo.Core;

/// <summary>The sign-in reply, kept as the session. The forgot and change requests answer in this shape too.</summary>
public sealed class JsonSignin
{
    public string? msg { get; init; }
    public JsonUserProfile? user { get; init; }
    public string? token { get; init; }
    public string? walletAddress { get; init; }

    [JsonIgnore] public bool IsSuccess => msg == AccountApi.Success;
    /// <summary>The server refuses this version of the app.</summary>
    [JsonIgnore] public bool IsUpdateRequired => msg == AccountApi.UpdateRequired;

    public static JsonSignin CreateFromJSON(string jsonString) => ServerJson.Decode<JsonSignin>(jsonString, AccountApi.Signin);
}
