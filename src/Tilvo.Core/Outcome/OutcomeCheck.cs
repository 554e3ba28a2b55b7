using Tilvo.Toolkit.Services;

namespace Tilvo.Core;

/// <summary>
/// Finds out, read-only, what became of a transfer, a swap or a payment whose answer was lost: it asks only
/// what the lists and the shop's check ask anyway, and sends nothing that moves money. Every step is logged
/// (the log masks the token as always).
/// </summary>
public sealed partial class OutcomeCheck(ServerClient server, Log log)
{
    /// <summary>
    /// The clock the server's record times are compared with. The wall clock, not the frame loop's: the server
    /// stamps its records in real time, also while a headless run moves its own clock by hand.
    /// </summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    /// <summary>The moment a request leaves, on <see cref="WallClock"/>: what a later check counts from.</summary>
    public DateTimeOffset Now => WallClock.GetLocalNow();

    /// <summary>
    /// A transfer of <paramref name="amount"/> ZEQ to <paramref name="wallet"/> that left at <paramref name="left"/>,
    /// from a ZEQ balance of <paramref name="zeqBefore"/>: the balances, the ZEQ history, and the lookup of each
    /// record that could be it, for the address it went to.
    /// </summary>
    public async Task<CoinCheck> Transfer(CancellationToken cancellation, string apiUrl, string? token, string amount, string wallet,
        DateTimeOffset left, string? zeqBefore)
    {
        log.Info($"Checking whether the transfer of {amount} ZEQ to {wallet} went through");
        var balances = await Balances(cancellation, apiUrl, token);
        var history = await History(cancellation, apiUrl, token, HistoryApi.GetHistoryZeq);
        if (balances is null || history is null) return Unknown(balances);

        bool lookupFailed = false;
        var now = Now;
        foreach (var record in MovementMatch.Candidates(history, amount, left, now, WallClock.LocalTimeZone))
        {
            if (HistoryVocabulary.IsPaymentSource(record.source)) continue;
            var movement = await Lookup(cancellation, apiUrl, token, record);
            if (movement is null) { lookupFailed = true; continue; }
            if (!SameAddress(movement.Address, wallet)) continue;
            return Settle(new CoinCheck(MovementMatch.Decide(true, MovementMatch.Dropped(zeqBefore, balances.balance, amount)),
                balances, record, movement), "a transfer record " + record.ttpic);
        }
        if (lookupFailed) return Unknown(balances);
        return Settle(new CoinCheck(MovementMatch.Decide(false, MovementMatch.Dropped(zeqBefore, balances.balance, amount)), balances),
            "no transfer record since it left");
    }

    /// <summary>
    /// A swap of <paramref name="amount"/> out of ZEQ (<paramref name="toWzeq"/>) or out of WZEQ, from a balance of
    /// that coin of <paramref name="before"/>: the balances and the history of the coin it left.
    /// </summary>
    public async Task<CoinCheck> Swap(CancellationToken cancellation, string apiUrl, string? token, bool toWzeq, string amount,
        DateTimeOffset left, string? before)
    {
        string coin = toWzeq ? "ZEQ" : "WZEQ";
        log.Info($"Checking whether the swap of {amount} {coin} went through");
        var balances = await Balances(cancellation, apiUrl, token);
        var history = await History(cancellation, apiUrl, token, toWzeq ? HistoryApi.GetHistoryZeq : HistoryApi.GetHistoryWzeq);
        if (balances is null || history is null) return Unknown(balances);

        var record = MovementMatch.Candidates(history, amount, left, Now, WallClock.LocalTimeZone)
            .FirstOrDefault(r => r.source == HistoryVocabulary.SourceSwap);
        var dropped = MovementMatch.Dropped(before, toWzeq ? balances.balance : balances.wzeq, amount);
        return Settle(new CoinCheck(MovementMatch.Decide(record is not null, dropped), balances, record),
            record is null ? "no swap record since it left" : "a swap record " + record.note);
    }

    private static bool SameAddress(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private CoinCheck Unknown(ResponseWallet? balances) => Settle(new CoinCheck(Verdict.StillUnknown, balances), "the server did not answer the check");

    private CoinCheck Settle(CoinCheck check, string why)
    {
        Tell(check.Verdict, why);
        return check;
    }

    private PaymentCheck Settle(PaymentCheck check, string why)
    {
        Tell(check.Verdict, why);
        return check;
    }

    private void Tell(Verdict verdict, string why) => log.Info($"Check: {why}: " + verdict switch
    {
        Verdict.WentThrough => "it went through",
        Verdict.DidNotGoThrough => "it did not go through",
        _ => "still unknown",
    });

    private async Task<ResponseWallet?> Balances(CancellationToken cancellation, string apiUrl, string? token)
    {
        var reply = await server.SendGetBalance(cancellation, apiUrl, token);
        var wallet = Read(reply, r => r.Decode<ResponseWallet>());
        if (wallet is not null) log.Info($"Check: balances {wallet.balance} ZEQ, {wallet.wzeq} WZEQ");
        return wallet;
    }

    private async Task<IReadOnlyList<ZeqPoint>?> History(CancellationToken cancellation, string apiUrl, string? token, string endpoint)
    {
        var reply = await server.Get(cancellation, ServerClient.WithToken(apiUrl + endpoint, token));
        var list = Read(reply, HistoryReader.Coins);
        if (list is null) return null;
        if (!list.IsSuccess)
        {
            log.Error($"Check: {endpoint} answered without its list");
            return null;
        }
        log.Info($"Check: {endpoint} lists {list.messages.Count} records");
        return list.messages;
    }

    private async Task<CoinDetails?> Lookup(CancellationToken cancellation, string apiUrl, string? token, ZeqPoint record)
    {
        var reply = await server.SendLookup(cancellation, apiUrl + HistoryApi.CheckPayment2, apiUrl + HistoryApi.CheckPaymentwzeq, null,
            token, HistoryVocabulary.LookupReference(record), HistoryVocabulary.LookupMark(record.source));
        var answer = Read(reply, r => r.Decode<ResponsePay>());
        if (answer is null || !answer.IsSuccess || !TransactionLookup.TryRead(answer.msg, out var details) || details is not CoinDetails coin)
        {
            log.Error($"Check: the lookup of {record.ttpic} gave no movement");
            return null;
        }
        log.Info($"Check: {record.ttpic} moved {coin.ZEQ} to {coin.Address}");
        return coin;
    }

    private T? Read<T>(ServerReply reply, Func<ServerReply, T> decode) where T : class
    {
        if (reply.IsFailure) return null; // logged as "Error: " by the request itself
        try
        {
            return decode(reply);
        }
        catch (UnreadableReplyException e)
        {
            log.Error(e.Message);
            return null;
        }
    }
}
