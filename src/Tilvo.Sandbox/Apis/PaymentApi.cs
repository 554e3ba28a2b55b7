using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tilvo.Sandbox.Apis;

/// <summary>
/// The merchant payment endpoints: paying a scanned payment request code and the merchant's check whether a
/// request was paid. Both need the same known token in the address and as the "token" field.
/// </summary>
public static class PaymentApi
{
    public const string InvalidRequest = "Invalid payment request";
    public const string UnknownMerchant = "Merchant not found";
    public const string OwnPayment = "You cannot pay yourself";
    public const string AlreadyPaid = "This payment has already been made";
    public const string NotPaid = "Payment not received yet";

    /// <summary>The first field of a paid request: the payment as the merchant received it.</summary>
    public const string PaidKind = HistoryApi.KindPayReceive;

    public static void MapPayments(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/" + SandboxServer.ApiPath);
        api.MapPost("payConfirm", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            if (Replies.SameToken(request, form) is not { } token) return Replies.Refused(WalletApi.InvalidToken);
            // The shop name and verified flag the code carries are the payer's copy; the ledger's own are booked.
            var (outcome, paid) = ledger.Pay(token, form.Get("txid"), form.Get("krw"), form.Get("zeq"), form.Get("wallet"), form.Get("merchant"));
            return outcome switch
            {
                PaymentOutcome.Paid => Replies.Status(Replies.Success, ledger.DateText(paid!.Time)),
                PaymentOutcome.InvalidToken => Replies.Refused(WalletApi.InvalidToken),
                PaymentOutcome.InvalidRequest => Replies.Refused(InvalidRequest),
                PaymentOutcome.InvalidAmount => Replies.Refused(WalletApi.InvalidAmount),
                PaymentOutcome.BelowMinimum => Replies.Refused(WalletApi.BelowMinimum),
                PaymentOutcome.UnknownMerchant => Replies.Refused(UnknownMerchant),
                PaymentOutcome.OwnPayment => Replies.Refused(OwnPayment),
                PaymentOutcome.InsufficientBalance => Replies.Refused(WalletApi.InsufficientBalance),
                PaymentOutcome.AlreadyPaid => Replies.Refused(AlreadyPaid),
                _ => throw new ArgumentOutOfRangeException(nameof(outcome), outcome, null),
            };
        });
        api.MapPost("checkPayment", async (HttpRequest request, Ledger ledger) =>
        {
            var form = await FormFields.Read(request);
            if (Replies.SameToken(request, form) is not { } token) return Replies.Refused(WalletApi.InvalidToken);
            if (ledger.FindByToken(token) is null) return Replies.Refused(WalletApi.InvalidToken);
            // Only the merchant who was paid learns about the payment; any other request id is simply not paid yet.
            return ledger.PaymentReceived(token, form.Get("txid")) is { } paid
                ? Replies.Status(Replies.Success, PaidText(PaidKind, paid, ledger))
                : Replies.Refused(NotPaid);
        });
    }

    /// <summary>
    /// A payment in the layout the client reads by position: kind, request id, KRW, WZEQ, then the wallet and
    /// user name of the other side (the payer for the merchant, the merchant for the payer), shop name,
    /// verified flag and date.
    /// </summary>
    internal static string PaidText(string kind, PaidRequest paid, Ledger ledger)
    {
        bool toMerchant = kind == HistoryApi.KindPayReceive;
        return string.Join('|', kind, paid.RequestId, paid.Krw, paid.Zeq,
            toMerchant ? paid.PayerWallet : paid.MerchantWallet,
            toMerchant ? paid.PayerName : paid.MerchantName,
            paid.ShopName, paid.Verified.ToString(CultureInfo.InvariantCulture), ledger.DateText(paid.Time));
    }
}
