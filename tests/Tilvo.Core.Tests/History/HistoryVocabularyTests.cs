/*
 * Pins the rules by which HistoryVocabulary turns the raw status, source, type and kind words of a
 * history record into what the screens show: whether a record is listed, its label, colour and
 * sign, its kind, and the values for its lookup. Most theories feed one row of raw values straight
 * into the static methods, without server or client. The rows come in near pairs that differ in
 * case, a space or one letter, because the words are matched as exact text.
 */
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using V = Tilvo.Core.HistoryVocabulary;

namespace Tilvo.Core.Tests.History;

public sealed class HistoryVocabularyTests
{
    // status; source; dashboard lists; payment screen lists
    [Theory]
    [InlineData("1", "tilvopay", true, true)]
    [InlineData("success", "swap", true, true)]
    [InlineData("success", "swapfee", true, true)]
    [InlineData("transfering", "tilvopay", true, false)]
    [InlineData("transferring", "tilvopay", false, false)]
    [InlineData("Success", "tilvopay", false, false)]
    [InlineData("1 ", "tilvopay", false, false)]
    [InlineData("0", "tilvopay", false, false)]
    [InlineData(null, "tilvopay", false, false)]
    [InlineData("1", "deposit", true, false)]
    [InlineData("1", "Tilvopay", true, false)]
    [InlineData("1", null, true, false)]
    public void Which_records_each_screen_lists(string? status, string? source, bool dashboard, bool paymentScreen)
    {
        var record = new ZeqPoint { status = status, source = source };
        // The dashboard goes by status alone: "1", "success" or "transfering", whatever the
        // source. The payment screen wants "1" or "success" and also one of the sources tilvopay,
        // swap or swapfee, so "1" with "deposit" is listed on the first screen only.
        Assert.Equal((dashboard, paymentScreen), (V.IsListedOnDashboard(record), V.IsListedOnPaymentScreen(record)));
    }

    // source; type; label; is a term; colour ("green"/"red"); sign
    [Theory]
    [InlineData("tilvopay", "add", "PAY RECEIVE", true, "green", "")]
    [InlineData("tilvopay", "Deposit", "PAY RECEIVE", true, "green", "")]
    [InlineData("tilvopay", "deposit", "PAY PAYMENT", true, "red", "-")]
    [InlineData("tilvopay", "Add", "PAY PAYMENT", true, "red", "-")]
    [InlineData("tilvopay", "sub", "PAY PAYMENT", true, "red", "-")]
    [InlineData("tilvopay", null, "PAY PAYMENT", true, "red", "-")]
    [InlineData("swap", "add", "SWAP", false, "green", "")]
    [InlineData("swap", "sub", "SWAP", false, "red", "-")]
    [InlineData("swapfee", "sub", "FEE", false, "red", "-")]
    [InlineData("external", "Deposit", "DEPOSIT", true, "green", "")]
    [InlineData("SWAP", "sub", "TRANSFER", true, "red", "-")]
    [InlineData(null, "add", "DEPOSIT", true, "green", "")]
    public void Source_and_type_give_the_status_label_its_colour_and_the_sign(
        string? source, string? type, string label, bool isTerm, string colour, string sign)
    {
        // The source is looked at first. With tilvopay the type chooses between two pay labels,
        // swap reads SWAP for either type, and an unknown or null source falls back to DEPOSIT or
        // TRANSFER by type. Money in means exactly "add" or "Deposit"; "Add", "deposit" and null
        // count as money out.
        Assert.Equal(new HistoryLabel(label, isTerm), V.StatusLabel(source, type));
        // Green in the row for money in, red for money out.
        Assert.Equal(colour == "green", V.IsMoneyIn(type));
        // Money in carries no sign at all, not a plus.
        Assert.Equal(sign, V.Sign(type));
    }

    [Fact]
    public void Terms_are_translated_and_written_labels_are_not()
    {
        var localization = new Localization();
        // The table holds a translation for SWAP as well. Without it the last check would pass
        // even if written labels were looked up, since there would be nothing to find.
        localization.AddTable(Localization.Korean, new Dictionary<string, string> { ["PAY RECEIVE"] = "결제 수신", ["SWAP"] = "스왑" });
        localization.CurrentLanguage = Localization.Korean;

        Assert.Equal("결제 수신", V.StatusLabel("tilvopay", "add").Show(localization));
        Assert.Equal("SWAP", V.StatusLabel("swap", "add").Show(localization));
    }

    // source; type; dashboard kind term; payment screen kind term; lookup mark; lookup reference
    [Theory]
    [InlineData("tilvopay", "Deposit", "external transfer", "tilvopay", "1", "note")]
    [InlineData("tilvopay", "add", "tilvopay", "tilvopay", "1", "note")]
    [InlineData("swapfee", "sub", "swapfee", "swapfee", "1", "note")]
    [InlineData("bonus", "Deposit", "external transfer", "bonus", "0", "ttpic")]
    [InlineData("bonus", "deposit", "bonus", "bonus", "0", "ttpic")]
    [InlineData(null, "add", "", "", "0", "ttpic")]
    public void Kind_label_and_lookup_values_of_a_coin_record(
        string? source, string type, string dashboardKind, string paymentKind, string mark, string reference)
    {
        // The two candidates for the reference hold their own property names, so the expected
        // value tells which one was picked.
        var record = new ZeqPoint { source = source, type = type, note = "note", ttpic = "ttpic" };
        // On the dashboard the exact type "Deposit" overrides the source: bonus becomes "external
        // transfer", while "deposit" leaves it bonus. The payment screen ignores the type. A null
        // source gives an empty term, not null.
        Assert.Equal(dashboardKind, V.KindLabelTerm(record, dashboard: true));
        Assert.Equal(paymentKind, V.KindLabelTerm(record, dashboard: false));
        Assert.Equal((mark, reference), (V.LookupMark(source), V.LookupReference(record)));
    }

    /// <summary>
    /// The lower-case word "null" still counts as a value, and so does "0"; only the upper-case
    /// word is treated like a missing amount.
    /// </summary>
    [Theory]
    [InlineData("123.456", true)]
    [InlineData("0", true)]
    [InlineData("null", true)]
    [InlineData("NULL", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_an_absent_empty_or_NULL_krw_has_no_value(string? krw, bool has) => Assert.Equal(has, V.HasKrw(krw));

    /// <summary>
    /// The rows 2 and -1 tell a test for "not zero" apart from "equals 1" and "greater than 0".
    /// </summary>
    [Theory]
    [InlineData(0, "PENDING")]
    [InlineData(1, "DONE")]
    [InlineData(2, "DONE")]
    [InlineData(-1, "DONE")]
    public void A_point_payout_is_done_for_any_done_but_zero(int done, string term) =>
        Assert.Equal(term, V.PointStatusTerm(new HistoryPoint { done = done }));

    // kind word; payment layout; title term; term before the user name
    [Theory]
    [InlineData("tilvopayreceive", true, "Payment Received", "From:")]
    [InlineData("tilvopaytransfer", true, "Payement Success", "Merchant:")]
    [InlineData("zeqinternaltransfer", false, "Internal Transfer", null)]
    [InlineData("zeqexternaltransfer", false, "External Transfer", null)]
    [InlineData("zeqinternaldeposit", false, "Internal Deposit", null)]
    [InlineData("zeqexternaldeposit", false, "External Deposit", null)]
    [InlineData("TilvoPayReceive", false, "External Deposit", null)]
    [InlineData("", false, "External Deposit", null)]
    [InlineData(null, false, "External Deposit", null)]
    public void The_kind_word_picks_the_dialog_and_its_title(string? kind, bool payment, string title, string? from)
    {
        // Only the two payment words give the payment layout and a term before the user name.
        // Anything unrecognised, empty, null or in other letter case ends up as a coin dialog
        // titled External Deposit, so a new kind word needs its own case to get another title.
        Assert.Equal((payment, title, from), (V.IsPaymentKind(kind), V.LookupTitleTerm(kind), V.LookupFromTerm(kind)));
    }
}
