namespace Tilvo.Core;

/// <summary>
/// The wallet requests of the dashboard. Each takes the endpoint directory the screen keeps (<c>apiUrl</c>)
/// and appends the endpoint's name and "?token=" and the token; the rates take their whole address. The POSTs send the
/// token again as their first field. Amounts and addresses go out exactly as typed; judging them is the server's.
/// </summary>
public static class WalletApi
{
    public const string GetBalance = "getBalance";
    public const string GetRate = "getRate";
    public const string GetPointPending = "getPointPending";
    public const string ZeqToWzeq = "ZeqToWzeq";
    public const string WzeqToZeq = "WzeqToZeq";
    public const string ZeqTransferConfirm = "zeqTransferConfirm";

    /// <summary>getBalance. Reply: <see cref="ResponseWallet"/>, logged.</summary>
    public static Task<ServerReply> SendGetBalance(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token) =>
        server.Get(cancellation, ServerClient.WithToken(apiUrl + GetBalance, token), logReply: true);

    /// <summary>
    /// getRate, without a token, at its full address: the dashboard's directory with the name appended, the payment
    /// screen's own rates address. Reply: <see cref="ResponseRate"/>, logged.
    /// </summary>
    public static Task<ServerReply> SendGetRate(this ServerClient server, CancellationToken cancellation, string rateUrl) =>
        server.Get(cancellation, rateUrl, logReply: true);

    /// <summary>getPointPending. Reply: the pending points as the whole body, shown as it comes; logged.</summary>
    public static Task<ServerReply> SendGetPointPending(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token) =>
        server.Get(cancellation, ServerClient.WithToken(apiUrl + GetPointPending, token), logReply: true);

    /// <summary>ZeqToWzeq: "token", "amount". Reply: <see cref="ResponsePay"/>; the swap logs only its outcome word.</summary>
    public static Task<ServerReply> SendZeqToWzeq(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token, string? amount) =>
        server.SendSwap(cancellation, apiUrl + ZeqToWzeq, token, amount);

    /// <summary>WzeqToZeq: "token", "amount". Reply: <see cref="ResponsePay"/>; the swap logs only its outcome word.</summary>
    public static Task<ServerReply> SendWzeqToZeq(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token, string? amount) =>
        server.SendSwap(cancellation, apiUrl + WzeqToZeq, token, amount);

    /// <summary>zeqTransferConfirm: "token", "amount", "wallet". Reply: <see cref="ResponsePay"/> whose <c>msg</c> is shown either way; logged.</summary>
    public static Task<ServerReply> SendZeqTransferConfirm(this ServerClient server, CancellationToken cancellation, string apiUrl, string? token,
        string? amount, string? wallet) =>
        server.Post(cancellation, ServerClient.WithToken(apiUrl + ZeqTransferConfirm, token), new ServerForm
        {
            { "token", token },
            { "amount", amount },
            { "wallet", wallet },
        }, logReply: true);

    private static Task<ServerReply> SendSwap(this ServerClient server, CancellationToken cancellation, string address, string? token, string? amount) =>
        server.Post(cancellation, ServerClient.WithToken(address, token), new ServerForm
        {
            { "token", token },
            { "amount", amount },
        });
}
