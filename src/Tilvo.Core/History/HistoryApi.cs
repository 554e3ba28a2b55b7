namespace Tilvo.Core;

/// <summary>
/// The history lists and the lookup of one coin record. History replies are not logged: they are long and
/// say nothing a failure needs. The lookup carries the token in the address and again as its first field.
/// </summary>
public static class HistoryApi
{
    public const string GetHistoryPoint = "getHistoryPoint";
    public const string GetHistoryZeq = "getHistoryZeq";
    public const string GetHistoryWzeq = "getHistoryWzeq";
    public const string CheckPayment2 = "checkPayment2";
    public const string CheckPaymentwzeq = "checkPaymentwzeq";

    public const string Success = "success";

    /// <summary>getHistoryPoint, a GET below the endpoint directory. Reply: <see cref="HistoryReader.Points(ServerReply)"/>.</summary>
    public static Task<ServerReply> SendHistoryPoint(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token) =>
        server.Get(cancellation, ServerClient.WithToken(apiUrl + GetHistoryPoint, token));

    /// <summary>getHistoryZeq, a GET below the endpoint directory. Reply: <see cref="HistoryReader.Coins(ServerReply)"/>.</summary>
    public static Task<ServerReply> SendHistoryZeq(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token) =>
        server.Get(cancellation, ServerClient.WithToken(apiUrl + GetHistoryZeq, token));

    /// <summary>getHistoryWzeq, a GET below the endpoint directory. Reply: <see cref="HistoryReader.Coins(ServerReply)"/>.</summary>
    public static Task<ServerReply> SendHistoryWzeq(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token) =>
        server.Get(cancellation, ServerClient.WithToken(apiUrl + GetHistoryWzeq, token));

    /// <summary>The lookup address of a row: checkPaymentwzeq when its WZEQ mark is exactly "1", otherwise checkPayment2.</summary>
    public static string LookupUrl(string? wzeq, string checkPayUrl, string checkPayUrl2) =>
        wzeq == "1" ? checkPayUrl2 : checkPayUrl;

    /// <summary>
    /// The lookup of one coin record: "token", "txid" (the row's lookup reference), "tilvo" (its lookup mark),
    /// sent to <see cref="LookupUrl"/>. Reply: <see cref="ResponsePay"/>; on success its <c>msg</c> is read with
    /// <see cref="TransactionLookup.TryRead"/>.
    /// </summary>
    public static Task<ServerReply> SendLookup(this ServerClient server, CancellationToken cancellation, string checkPayUrl, string checkPayUrl2,
        string? wzeq, string? token, string? txid, string? tilvo) =>
        server.Post(cancellation, ServerClient.WithToken(LookupUrl(wzeq, checkPayUrl, checkPayUrl2), token), new ServerForm
        {
            { "token", token },
            { "txid", txid },
            { "tilvo", tilvo },
        });

    /// <summary>
    /// The transaction of a successful lookup reply. Throws <see cref="UnreadableReplyException"/> when its
    /// <c>msg</c> is missing or shorter than its layout, which ends the lookup without a dialog.
    /// </summary>
    public static TransactionDetails Transaction(this ResponsePay reply, string endpoint) =>
        TransactionLookup.TryRead(reply.msg, out var details)
            ? details
            : throw new UnreadableReplyException(endpoint, nameof(TransactionDetails), "its msg is missing or has fewer fields than its layout");
}
