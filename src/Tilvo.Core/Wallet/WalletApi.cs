using Tilvo.Toolkit.Runtime;

namespace Tilvo.Core;

/// <summary>
/// The wallet requests of the dashboard. Each takes the endpoint directory the screen keeps (<c>apiUrl</c>)
/// and appends the endpoint's name and, except for the rates, "?token=" and the token. The POSTs send the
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
    public static Owned<ServerReply> SendGetBalance(this ServerClient server, Behaviour owner, string apiUrl, string? token) =>
        server.Get(owner, ServerClient.WithToken(apiUrl + GetBalance, token), logReply: true);

    /// <summary>getRate, without a token (the payment screen asks it too). Reply: <see cref="ResponseRate"/>, logged.</summary>
    public static Owned<ServerReply> SendGetRate(this ServerClient server, Behaviour owner, string apiUrl) =>
        server.Get(owner, apiUrl + GetRate, logReply: true);

    /// <summary>getPointPending. Reply: the pending points as the whole body, shown as it comes; logged.</summary>
    public static Owned<ServerReply> SendGetPointPending(this ServerClient server, Behaviour owner, string apiUrl, string? token) =>
        server.Get(owner, ServerClient.WithToken(apiUrl + GetPointPending, token), logReply: true);

    /// <summary>ZeqToWzeq: "token", "amount". Reply: <see cref="ResponsePay"/>; the swap logs only its outcome word.</summary>
    public static Owned<ServerReply> SendZeqToWzeq(this ServerClient server, Behaviour owner, string apiUrl, string? token, string? amount) =>
        server.SendSwap(owner, apiUrl + ZeqToWzeq, token, amount);

    /// <summary>WzeqToZeq: "token", "amount". Reply: <see cref="ResponsePay"/>; the swap logs only its outcome word.</summary>
    public static Owned<ServerReply> SendWzeqToZeq(this ServerClient server, Behaviour owner, string apiUrl, string? token, string? amount) =>
        server.SendSwap(owner, apiUrl + WzeqToZeq, token, amount);

    /// <summary>zeqTransferConfirm: "token", "amount", "wallet". Reply: <see cref="ResponsePay"/> whose <c>msg</c> is shown either way; logged.</summary>
    public static Owned<ServerReply> SendZeqTransferConfirm(this ServerClient server, Behaviour owner, string apiUrl, string? token,
        string? amount, string? wallet) =>
        server.Post(owner, ServerClient.WithToken(apiUrl + ZeqTransferConfirm, token), new ServerForm
        {
            { "token", token },
            { "amount", amount },
            { "wallet", wallet },
        }, logReply: true);

    private static Owned<ServerReply> SendSwap(this ServerClient server, Behaviour owner, string address, string? token, string? amount) =>
        server.Post(owner, ServerClient.WithToken(address, token), new ServerForm
        {
            { "token", token },
            { "amount", amount },
        });
}
