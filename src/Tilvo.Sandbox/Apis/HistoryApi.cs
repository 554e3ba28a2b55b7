using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tilvo.Sandbox.Apis;

/// <summary>
/// The history lists (points, ZEQ, WZEQ) and the lookup of one coin record, all built from the ledger's
/// movements and point records. Every one needs a known token; the lookups also as their "token" field.
/// </summary>
public static class HistoryApi
{
    public const string NotFound = "Transaction not found";

    // type: the direction as the lists read it.
    public const string TypeIn = "add", TypeDeposit = "Deposit", TypeOut = "minus";

    // status: deposits arrive from the exchange's import as "1", the sandbox's own movements as "success".
    public const string StatusImported = "1", StatusDone = "success";

    // source: what caused the movement. Every value here needs an entry in the client's string tables.
    public const string SourceDeposit = "deposit", SourceTransfer = "transfer", SourceSwap = "swap", SourceSwapfee = "swapfee",
        SourceTilvopay = "tilvopay";

    public static readonly IReadOnlyList<string> Sources = [SourceDeposit, SourceTransfer, SourceSwap, SourceSwapfee, SourceTilvopay];

    // Kind words of a lookup answer; movements between sandbox wallets are internal, deposits from outside external.
    public const string KindPayReceive = "tilvopayreceive", KindPayTransfer = "tilvopaytransfer",
        KindInternalTransfer = "zeqinternaltransfer", KindInternalDeposit = "zeqinternaldeposit", KindExternalDeposit = "zeqexternaldeposit";

    /// <summary>The lookup mark that asks for a payment, swap or fee by its note; any other mark asks by ttpic.</summary>
    public const string ByNote = "1";

    public static void MapHistory(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/" + SandboxServer.ApiPath);
        api.MapGet("getHistoryPoint", (HttpRequest request, Ledger ledger) =>
            ledger.PointHistory(Replies.QueryToken(request)) is { } points
                ? Results.Json(new PointHistoryReply(Replies.Success, points.Select(p => PointJson.From(p, ledger)).ToArray()), SandboxJson.Wire.PointHistoryReply)
                : Replies.Refused(WalletApi.InvalidToken));
        api.MapGet("getHistoryZeq", (HttpRequest request, Ledger ledger) => CoinHistory(request, ledger, Coin.Zeq));
        api.MapGet("getHistoryWzeq", (HttpRequest request, Ledger ledger) => CoinHistory(request, ledger, Coin.Wzeq));
        api.MapPost("checkPayment2", (HttpRequest request, Ledger ledger) => Lookup(request, ledger, Coin.Zeq));
        api.MapPost("checkPaymentwzeq", (HttpRequest request, Ledger ledger) => Lookup(request, ledger, Coin.Wzeq));
    }

    private static IResult CoinHistory(HttpRequest request, Ledger ledger, Coin coin) =>
        ledger.CoinHistory(Replies.QueryToken(request), coin) is { } entries
            ? Results.Json(new CoinHistoryReply(Replies.Success, entries.Select(e => CoinJson.From(e, ledger)).ToArray()), SandboxJson.Wire.CoinHistoryReply)
            : Replies.Refused(WalletApi.InvalidToken);

    private static async Task<IResult> Lookup(HttpRequest request, Ledger ledger, Coin coin)
    {
        var form = await FormFields.Read(request);
        if (Replies.SameToken(request, form) is not { } token || ledger.FindByToken(token) is null) return Replies.Refused(WalletApi.InvalidToken);
        var entry = ledger.FindEntry(token, coin, form.Get("txid"), form.Get("tilvo") == ByNote);
        return entry is null
            ? Replies.Refused(NotFound)
            : Results.Json(new LookupReply(Replies.Success, Details(entry, ledger), CoinJson.From(entry, ledger)), SandboxJson.Wire.LookupReply);
    }

    /// <summary>The answer's "|"-separated fields: the payment layout for a payment, the coin layout for the rest.</summary>
    private static string Details(CoinEntry e, Ledger ledger)
    {
        var m = e.Movement;
        if (e.Payment is { } paid) return PaymentApi.PaidText(e.MoneyIn ? KindPayReceive : KindPayTransfer, paid, ledger);
        string kind = m.Kind == MovementKind.Deposit ? KindExternalDeposit : e.MoneyIn ? KindInternalDeposit : KindInternalTransfer;
        return string.Join('|', kind, m.Hash, e.Counterpart, Text(m.Amount), Text(m.Amount + m.Fee), Text(m.Fee), ledger.DateText(m.Time));
    }

    public static string TypeOf(CoinEntry e) => !e.MoneyIn ? TypeOut : e.Movement.Kind == MovementKind.Deposit ? TypeDeposit : TypeIn;

    public static string SourceOf(MovementKind kind) => kind switch
    {
        MovementKind.Deposit => SourceDeposit,
        MovementKind.Transfer => SourceTransfer,
        MovementKind.Swap => SourceSwap,
        MovementKind.SwapFee => SourceSwapfee,
        MovementKind.Payment => SourceTilvopay,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    private static string Text(decimal amount) => amount.ToString(CultureInfo.InvariantCulture);

    internal sealed record PointHistoryReply(
        [property: JsonPropertyName("msg")] string Msg,
        [property: JsonPropertyName("messages")] PointJson[] Messages);

    internal sealed record CoinHistoryReply(
        [property: JsonPropertyName("msg")] string Msg,
        [property: JsonPropertyName("messages")] CoinJson[] Messages);

    internal sealed record LookupReply(
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("msg")] string Msg,
        [property: JsonPropertyName("data")] CoinJson Data);

    internal sealed record PointJson(
        [property: JsonPropertyName("id")] int Id,
        [property: JsonPropertyName("uid")] string Uid,
        [property: JsonPropertyName("amount_point")] string AmountPoint,
        [property: JsonPropertyName("amount_zeq")] string AmountZeq,
        [property: JsonPropertyName("batch")] int Batch,
        [property: JsonPropertyName("done")] int Done,
        [property: JsonPropertyName("created_at")] string CreatedAt,
        [property: JsonPropertyName("updated_at")] string UpdatedAt)
    {
        public static PointJson From(PointRecord p, Ledger ledger) =>
            new(p.Id, p.Uid, p.AmountPoint, p.AmountZeq, p.Batch, p.Done, ledger.DateText(p.Created), ledger.DateText(p.Updated));
    }

    internal sealed record CoinJson(
        [property: JsonPropertyName("id")] int Id,
        [property: JsonPropertyName("user_id")] string UserId,
        [property: JsonPropertyName("type")] string Type,
        [property: JsonPropertyName("source")] string Source,
        [property: JsonPropertyName("requested")] string Requested,
        [property: JsonPropertyName("approved")] string Approved,
        [property: JsonPropertyName("krw")] string Krw,
        [property: JsonPropertyName("status")] string Status,
        [property: JsonPropertyName("by")] string By,
        [property: JsonPropertyName("note")] string Note,
        [property: JsonPropertyName("ttpic")] string Ttpic,
        [property: JsonPropertyName("created_at")] string CreatedAt,
        [property: JsonPropertyName("updated_at")] string UpdatedAt)
    {
        public static CoinJson From(CoinEntry e, Ledger ledger)
        {
            var m = e.Movement;
            string date = ledger.DateText(m.Time);
            // A movement without a won value is written as the database writes a missing one.
            return new(m.Id, e.UserId, TypeOf(e), SourceOf(m.Kind), Text(m.Amount + m.Fee), Text(m.Amount),
                m.Krw.Length > 0 ? m.Krw : "NULL", m.Kind == MovementKind.Deposit ? StatusImported : StatusDone,
                e.By, e.Note, m.Hash, date, date);
        }
    }
}
