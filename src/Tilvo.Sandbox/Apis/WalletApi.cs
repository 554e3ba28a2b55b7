/*
 * Maps the wallet endpoints onto the ledger, which checks tokens, parses amounts and moves the
 * coins. GET handlers pass the address token on and read a null result as an unknown token. POST
 * handlers read the form first, compare the two token copies, then make one ledger call whose
 * WalletOutcome goes through Answer to become the reply. Refusals carry HTTP 200 with status
 * "failed".
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tilvo.Sandbox.Apis;

/// <summary>
/// The wallet endpoints: balances, rates, pending points, the two swaps and the ZEQ transfer. Every one but the
/// rates needs a known token in the address (and the same token as the POSTs' "token" field); a refusal is a
/// status reply whose msg the client's string tables translate.
/// </summary>
public static class WalletApi
{
    public const string Success = Replies.Success, Failed = Replies.Failed;
    /// <summary>
    /// The history and payment endpoints send this text as well, and payments also share the three
    /// below, so a change of wording reaches beyond the wallet.
    /// </summary>
    public const string InvalidToken = "Invalid token";
    public const string InvalidAmount = "Invalid amount";
    public const string BelowMinimum = "Amount is below the minimum";
    public const string InsufficientBalance = "Insufficient balance";
    public const string UnknownWallet = "Unknown wallet address";
    public const string OwnWallet = "You cannot transfer to your own wallet";
    public const string SwapDone = "Swap successful";
    public const string TransferDone = "Transfer successful";

    public static void MapWallet(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/" + SandboxServer.ApiPath);
        // The two answers differ in shape: a wallet reply has address, balance and wzeq, a refusal
        // status and msg.
        api.MapGet("getBalance", (HttpRequest request, Ledger ledger) =>
            ledger.Balances(QueryToken(request)) is { } b
                ? Results.Json(new WalletReply(b.Address, Text(b.Zeq), Text(b.Wzeq)), SandboxJson.Wire.WalletReply)
                : Refused(InvalidToken));
        api.MapGet("getRate", (Ledger ledger) =>
        {
            // Both rates are taken in one read of the property, so the reply holds a pair that was
            // read together.
            var (zeqUsdt, usdtKrw) = ledger.Rates;
            return Results.Json(new RateReply(zeqUsdt, usdtKrw), SandboxJson.Wire.RateReply);
        });
        // The whole body is the points as the dashboard shows them.
        api.MapGet("getPointPending", (HttpRequest request, Ledger ledger) =>
            ledger.PendingPoints(QueryToken(request)) is { } points
                ? Results.Text(points, "text/plain; charset=utf-8")
                : Refused(InvalidToken));
        api.MapPost("ZeqToWzeq", (HttpRequest request, Ledger ledger) => Swap(request, ledger, Coin.Zeq));
        api.MapPost("WzeqToZeq", (HttpRequest request, Ledger ledger) => Swap(request, ledger, Coin.Wzeq));
        api.MapPost("zeqTransferConfirm", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            if (SameToken(request, form) is not { } token) return Refused(InvalidToken);
            // The amount goes on as the text the client typed, "" when missing; judging it is left
            // to the ledger, which answers with InvalidAmount or BelowMinimum.
            return Answer(ledger.Transfer(token, form.Get("amount"), form.Get("wallet")), TransferDone);
        });
    }

    /// <summary>
    /// Serves both directions: from names the coin that is given away, so Coin.Zeq turns ZEQ into
    /// WZEQ.
    /// </summary>
    private static async Task<IResult> Swap(HttpRequest request, Ledger ledger, Coin from)
    {
        var form = await FormFields.Read(request);
        if (SameToken(request, form) is not { } token) return Refused(InvalidToken);
        return Answer(ledger.Swap(token, from, form.Get("amount")), SwapDone);
    }

    private static string QueryToken(HttpRequest request) => Replies.QueryToken(request);

    private static string? SameToken(HttpRequest request, FormFields form) => Replies.SameToken(request, form);

    /// <summary>
    /// InvalidToken can still come up after SameToken has passed, because that only compares the
    /// two copies and the ledger knows which tokens exist. An outcome without an arm throws, so a
    /// new one needs its text here.
    /// </summary>
    private static IResult Answer(WalletOutcome outcome, string done) => outcome switch
    {
        WalletOutcome.Done => Replies.Status(Success, done),
        WalletOutcome.InvalidToken => Refused(InvalidToken),
        WalletOutcome.InvalidAmount => Refused(InvalidAmount),
        WalletOutcome.BelowMinimum => Refused(BelowMinimum),
        WalletOutcome.InsufficientBalance => Refused(InsufficientBalance),
        WalletOutcome.UnknownAddress => Refused(UnknownWallet),
        WalletOutcome.OwnAddress => Refused(OwnWallet),
        _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, null),
    };

    private static IResult Refused(string msg) => Replies.Refused(msg);

    /// <summary>
    /// The invariant culture keeps the point as decimal separator on any machine, and decimal keeps
    /// its scale: 1.50 is sent as "1.50", not "1.5" or "1,50".
    /// </summary>
    private static string Text(decimal amount) => amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key "balance" holds the ZEQ amount. Both amounts are strings, so a client's number
    /// parsing cannot round them or drop trailing zeros.
    /// </summary>
    internal sealed record WalletReply(
        [property: JsonPropertyName("address")] string Address,
        [property: JsonPropertyName("balance")] string Balance,
        [property: JsonPropertyName("wzeq")] string Wzeq);

    internal sealed record RateReply(
        [property: JsonPropertyName("zeqUsdt")] string ZeqUsdt,
        [property: JsonPropertyName("usdtKrw")] string UsdtKrw);
}
