using System.Text.RegularExpressions;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// Keeps the token, PINs and passwords out of logged reply bodies. The log masks the raw texts it knows,
/// but a body may carry a secret it has not seen yet, or one written with JSON escapes.
/// </summary>
internal static partial class SecretText
{
    [GeneratedRegex(@"(""(?:token|pin|password)""\s*:\s*)(""(?:[^""\\]|\\.)*""|-?[0-9][0-9.eE+-]*)", RegexOptions.IgnoreCase)]
    private static partial Regex SecretMember();

    /// <summary>The body with the value of every secret key replaced by the log's mask.</summary>
    public static string Redact(string body) =>
        SecretMember().Replace(body, m => m.Groups[1].Value + "\"" + Log.Mask + "\"");

    /// <summary>The raw values of the secret keys of a body, so that later lines mask them too.</summary>
    public static IEnumerable<string> Values(string body)
    {
        foreach (Match m in SecretMember().Matches(body))
        {
            string v = m.Groups[2].Value;
            if (v.StartsWith('"'))
            {
                string? text;
                try { text = System.Text.Json.JsonSerializer.Deserialize(v, ServerJsonContext.Default.String); }
                catch (System.Text.Json.JsonException) { text = v[1..^1]; }
                v = text ?? "";
            }
            if (v.Length > 0) yield return v;
        }
    }
}
