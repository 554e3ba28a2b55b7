namespace Tilvo.Core;

public sealed partial class OutcomeCheck
{
    /// <summary>
    /// A payment of the request <paramref name="requestId"/>: first the shop's own check of that id; a server that
    /// answers it only to the shop is then asked for the payer's WZEQ history, where a payment carries its request
    /// id. Request ids are never paid twice, so no time or balance is needed to tell it apart.
    /// </summary>
    public async Task<PaymentCheck> Payment(CancellationToken cancellation, string checkPayUrl, string apiUrl, string? token, string requestId)
    {
        log.Info($"Checking whether the payment of {requestId} went through");
        var check = await server.SendCheckPayment(cancellation, checkPayUrl, token, requestId);
        if (Read(check, r => r.Decode<ResponsePay>()) is { IsSuccess: true } answer
            && PaymentDetails.TryRead(answer.msg, out var paid) && paid.TXID == requestId)
            return Settle(new PaymentCheck(Verdict.WentThrough, paid), "the request is paid");

        var history = await History(cancellation, apiUrl, token, HistoryApi.GetHistoryWzeq);
        if (history is null) return Settle(new PaymentCheck(Verdict.StillUnknown), "the server did not answer the check");
        var record = history.FirstOrDefault(r => r.source == HistoryVocabulary.SourceTilvopay && r.note == requestId
            && !HistoryVocabulary.IsMoneyIn(r.type) && HistoryVocabulary.IsListedOnDashboard(r));
        return record is null
            ? Settle(new PaymentCheck(Verdict.DidNotGoThrough), "no payment of it in the WZEQ history")
            : Settle(new PaymentCheck(Verdict.WentThrough, Record: record), "its payment is in the WZEQ history");
    }
}
