namespace Tilvo.Core;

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
