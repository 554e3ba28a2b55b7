namespace Tilvo.Core;

/// <summary>
/// The two payment requests of the merchant payment screen: paying a scanned code and asking whether the
/// shown code was paid. Both carry the token in the address and again as their first field, and log their
/// reply (secrets masked). The rates come from the wallet's getRate request, which carries no token.
/// </summary>
public static class PaymentApi
{
    public const string PayConfirm = "payConfirm";
    public const string CheckPayment = "checkPayment";

    /// <summary>
    /// payConfirm: "token", "txid", "krw", "zeq", "wallet", "merchant", "merchantname", "verified".
    /// Reply: <see cref="ResponsePay"/>; on success its <c>msg</c> is the payment's date.
    /// </summary>
    public static Task<ServerReply> SendPayConfirm(this ServerClient server, CancellationToken cancellation, string payUrl, string? token,
        string? txid, string? krw, string? zeq, string? wallet, string? merchant, string? merchantname, string? verified) =>
        server.Post(cancellation, ServerClient.WithToken(payUrl, token), new ServerForm
        {
            { "token", token },
            { "txid", txid },
            { "krw", krw },
            { "zeq", zeq },
            { "wallet", wallet },
            { "merchant", merchant },
            { "merchantname", merchantname },
            { "verified", verified },
        }, logReply: true);

    /// <summary>
    /// payConfirm for a scanned code's working copy. A default code first gets its own new request id
    /// (<see cref="PaymentRequestCode.AssignRequestId"/>), which then stays in the working copy for the dialog.
    /// </summary>
    public static Task<ServerReply> SendPayConfirm(this ServerClient server, CancellationToken cancellation, string payUrl, string? token,
        PaymentRequestCode code) =>
        server.SendPayConfirm(cancellation, payUrl, token, code.AssignRequestId(), code.Krw, code.Zeq, code.WalletAddress,
            code.UserName, code.MerchantName, code.Verified);

    /// <summary>
    /// checkPayment: "token", "txid" (the shown code's request id). Reply: <see cref="ResponsePay"/>;
    /// on success its <c>msg</c> is the paid request, read with <see cref="PaymentDetails.TryRead"/>.
    /// </summary>
    public static Task<ServerReply> SendCheckPayment(this ServerClient server, CancellationToken cancellation, string checkPayUrl, string? token,
        string? txid) =>
        server.Post(cancellation, ServerClient.WithToken(checkPayUrl, token), new ServerForm
        {
            { "token", token },
            { "txid", txid },
        }, logReply: true);

    /// <summary>
    /// The paid request of a successful checkPayment reply. Throws <see cref="UnreadableReplyException"/>
    /// when it is shorter than nine fields, which ends the task without a dialog.
    /// </summary>
    public static PaymentDetails PaidRequest(this ResponsePay reply) =>
        PaymentDetails.TryRead(reply.msg, out var paid)
            ? paid
            : throw new UnreadableReplyException(CheckPayment, nameof(PaymentDetails), $"its msg has fewer than {PaymentDetails.FieldCount} fields");
}
