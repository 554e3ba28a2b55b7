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

/// <summary>The signed-in user's profile.</summary>
public sealed class JsonUserProfile
{
    public string? id { get; init; }
    public string? username { get; init; }
    public string? name { get; init; }
    public string? dob { get; init; }
    public string? idtype { get; init; }
    public string? idnumber { get; init; }
    public string? idpic { get; init; }
    public string? email { get; init; }
    public string? phone { get; init; }
    /// <summary>The six-digit PIN; empty or absent while the user has none.</summary>
    public string? PIN { get; init; }
    public string? merchant { get; init; }
    public int? verified { get; init; }

    public static JsonUserProfile CreateFromJSON(string jsonString) => ServerJson.Decode<JsonUserProfile>(jsonString, AccountApi.Signin);
}
