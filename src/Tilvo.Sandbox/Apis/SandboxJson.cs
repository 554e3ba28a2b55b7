using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tilvo.Sandbox.Apis;

/// <summary>The writers of every reply, made at build time.</summary>
[JsonSerializable(typeof(Replies.StatusReply))]
[JsonSerializable(typeof(AccountApi.MessageReply))]
[JsonSerializable(typeof(AccountApi.SigninReply))]
[JsonSerializable(typeof(WalletApi.WalletReply))]
[JsonSerializable(typeof(WalletApi.RateReply))]
[JsonSerializable(typeof(HistoryApi.PointHistoryReply))]
[JsonSerializable(typeof(HistoryApi.CoinHistoryReply))]
[JsonSerializable(typeof(HistoryApi.LookupReply))]
internal sealed partial class SandboxJson : JsonSerializerContext
{
    /// <summary>
    /// The options minimal APIs write with: every key is named on its record, and texts go out as written
    /// (Hangul, "<", "&" and "'" unescaped; only what JSON itself needs is escaped), as the client has always read them.
    /// </summary>
    public static SandboxJson Wire { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
