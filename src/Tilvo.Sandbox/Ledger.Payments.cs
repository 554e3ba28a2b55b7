using System.Globalization;
using System.Text.RegularExpressions;

namespace Tilvo.Sandbox;

public sealed partial class Ledger
{
    /// <summary>Decimals a payment's WZEQ amount may carry.</summary>
    public const int PaymentDecimals = 18;

    private readonly Dictionary<string, PaidRequest> _payments = new(StringComparer.Ordinal);

    /// <summary>
    /// Pays a merchant's payment request: moves <paramref name="zeq"/> WZEQ from the token's wallet to the merchant
    /// named by wallet address and user name, and books the request id so that it is paid once only.
    /// </summary>
    public (PaymentOutcome Outcome, PaidRequest? Paid) Pay(string? token, string txid, string krw, string zeq, string wallet, string merchant)
    {
        lock (_gate)
        {
            if (ByToken(token) is not { } payer) return (PaymentOutcome.InvalidToken, null);
            // Request ids travel inside "|"-separated answers and are shown to the merchant as they came.
            if (!TextRules.IsRequestId(txid)) return (PaymentOutcome.InvalidRequest, null);
            if (_payments.ContainsKey(txid)) return (PaymentOutcome.AlreadyPaid, null);
            // The payer's screen converts the won it asks for into seven significant digits, so a payment of a
            // few won carries more decimals than a typed transfer may; the ledger keeps them all.
            if (!TryReadAmount(zeq, out decimal amount, PaymentDecimals) || !IsKrwAmount(krw)) return (PaymentOutcome.InvalidAmount, null);
            if (amount < _minimumTransfer) return (PaymentOutcome.BelowMinimum, null);
            var payee = _accounts.Values.FirstOrDefault(a => a.WalletAddress == wallet);
            if (payee is null || payee.Username != merchant) return (PaymentOutcome.UnknownMerchant, null);
            if (payee == payer) return (PaymentOutcome.OwnPayment, null);
            if (payer.Wzeq < amount) return (PaymentOutcome.InsufficientBalance, null);

            payer.Wzeq -= amount;
            payee.Wzeq += amount;
            var time = Clock.GetUtcNow();
            Write(NewHash(), Coin.Wzeq, MovementKind.Payment, payer.WalletAddress, payee.WalletAddress, amount, time, note: txid, krw: krw);
            var paid = new PaidRequest(txid, krw, zeq, payer.Username, payer.WalletAddress, payee.Username, payee.WalletAddress,
                payee.Merchant, payee.Verified, time);
            _payments.Add(txid, paid);
            return (PaymentOutcome.Paid, paid);
        }
    }

    /// <summary>The payment of <paramref name="txid"/> when it was made to the token's wallet; null otherwise.</summary>
    public PaidRequest? PaymentReceived(string? token, string txid)
    {
        lock (_gate)
        {
            if (ByToken(token) is not { } merchant) return null;
            return _payments.GetValueOrDefault(txid) is { } paid && paid.MerchantWallet == merchant.WalletAddress ? paid : null;
        }
    }

    /// <summary>How the sandbox writes a date into replies: local time of <see cref="Clock"/>, to the second.</summary>
    public string DateText(DateTimeOffset time) =>
        TimeZoneInfo.ConvertTime(time, Clock.LocalTimeZone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A KRW amount: a positive plain number with at most eight decimals; no sign, grouping or spaces.</summary>
    public static bool IsKrwAmount(string? text) =>
        text is not null && PlainKrw().IsMatch(text)
        && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal krw) && krw > 0;

    [GeneratedRegex(@"^[0-9]{1,20}(\.[0-9]{1,8})?$")]
    private static partial Regex PlainKrw();
}
