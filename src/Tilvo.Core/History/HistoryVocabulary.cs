namespace Tilvo.Core;

/// <summary>
/// What the values of history records mean to a row: which coin records are listed, their direction,
/// labels and lookup values, the point states, and the kind words of a transaction lookup.
/// Every comparison is exact: whole text, case-sensitive.
/// </summary>
public static class HistoryVocabulary
{
    // status
    public const string StatusOne = "1";
    public const string StatusSuccess = "success";
    public const string StatusTransfering = "transfering";

    // type
    public const string TypeAdd = "add";
    public const string TypeDeposit = "Deposit";

    // source
    public const string SourceTilvopay = "tilvopay";
    public const string SourceSwap = "swap";
    public const string SourceSwapfee = "swapfee";

    // lookup kind words
    public const string KindPayReceive = "tilvopayreceive";
    public const string KindPayTransfer = "tilvopaytransfer";
    public const string KindInternalTransfer = "zeqinternaltransfer";
    public const string KindExternalTransfer = "zeqexternaltransfer";
    public const string KindInternalDeposit = "zeqinternaldeposit";

    /// <summary>Shown instead of an amount that is not there: a pending payout, a movement without KRW value.</summary>
    public const string None = "-";

    // ---- coin records ----

    /// <summary>The dashboard lists records whose status is "1", "success" or "transfering".</summary>
    public static bool IsListedOnDashboard(ZeqPoint record) =>
        record.status is StatusOne or StatusSuccess or StatusTransfering;

    /// <summary>The payment screen lists payments, swaps and fees whose status is "1" or "success".</summary>
    public static bool IsListedOnPaymentScreen(ZeqPoint record) =>
        (record.status is StatusOne or StatusSuccess) && IsPaymentSource(record.source);

    /// <summary>Whether a source is one of the payment screen's own: "tilvopay", "swap", "swapfee".</summary>
    public static bool IsPaymentSource(string? source) => source is SourceTilvopay or SourceSwap or SourceSwapfee;

    /// <summary>Money in exactly for the types "add" and "Deposit"; any other type is money out.</summary>
    public static bool IsMoneyIn(string? type) => type is TypeAdd or TypeDeposit;

    /// <summary>What stands before the amount and the KRW value: nothing for money in, "-" for money out.</summary>
    public static string Sign(string? type) => IsMoneyIn(type) ? "" : "-";

    /// <summary>Whether the record has a KRW value: not absent, not empty, not "NULL".</summary>
    public static bool HasKrw(string? krw) => !string.IsNullOrEmpty(krw) && krw != "NULL";

    /// <summary>The status label: the payment terms, "SWAP" and "FEE" as written, and otherwise the deposit or transfer terms.</summary>
    public static HistoryLabel StatusLabel(string? source, string? type)
    {
        bool moneyIn = IsMoneyIn(type);
        return source switch
        {
            SourceTilvopay => HistoryLabel.Term(moneyIn ? "PAY RECEIVE" : "PAY PAYMENT"),
            SourceSwap => HistoryLabel.Written("SWAP"),
            SourceSwapfee => HistoryLabel.Written("FEE"),
            _ => HistoryLabel.Term(moneyIn ? "DEPOSIT" : "TRANSFER"),
        };
    }

    /// <summary>
    /// The kind label's term: the source itself, except on the dashboard, where a "Deposit" record is an
    /// "external transfer".
    /// </summary>
    public static string KindLabelTerm(ZeqPoint record, bool dashboard) =>
        dashboard && record.type == TypeDeposit ? "external transfer" : record.source ?? "";

    /// <summary>The lookup mark sent as "tilvo": "1" for payments, swaps and fees, "0" for anything else.</summary>
    public static string LookupMark(string? source) => IsPaymentSource(source) ? "1" : "0";

    /// <summary>The lookup reference sent as "txid": <c>note</c> for payments, swaps and fees, <c>ttpic</c> otherwise.</summary>
    public static string? LookupReference(ZeqPoint record) => IsPaymentSource(record.source) ? record.note : record.ttpic;

    // ---- point records ----

    /// <summary>A payout is done for any <c>done</c> other than 0.</summary>
    public static bool IsDone(HistoryPoint record) => record.done != 0;

    public static string PointStatusTerm(HistoryPoint record) => IsDone(record) ? "DONE" : "PENDING";


    // ---- lookup kind words ----

    /// <summary>The two kind words answered in the payment layout and shown in the payment dialog.</summary>
    public static bool IsPaymentKind(string? kind) => kind is KindPayReceive or KindPayTransfer;

    /// <summary>The title term of the details dialog; "External Deposit" for any word not named.</summary>
    public static string LookupTitleTerm(string? kind) => kind switch
    {
        KindPayReceive => "Payment Received",
        KindPayTransfer => "Payement Success",
        KindInternalTransfer => "Internal Transfer",
        KindExternalTransfer => "External Transfer",
        KindInternalDeposit => "Internal Deposit",
        _ => "External Deposit",
    };

    /// <summary>The term before the user name in the payment dialog; null for the coin dialog, which has none.</summary>
    public static string? LookupFromTerm(string? kind) => kind switch
    {
        KindPayReceive => "From:",
        KindPayTransfer => "Merchant:",
        _ => null,
    };
}
