/*
 * Checks the whole path of a tap on a coin row, from the request it sends to the dialog, alert or
 * logged error its answer ends in. The tests share one order: queue the list's reply, open the
 * list, queue the lookup's reply, tap the row, let the host go idle, then read the server's
 * requests and the dialogs shown. A reply has to be queued before the step that asks for it. An
 * answer is one string of fields split by "|", whose first field decides between the payment
 * dialog and the coin dialog.
 */
using Tilvo.App.History;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Tests.History.HistoryListTests;

namespace Tilvo.App.Tests.History;

/// <summary>Tapping a coin row: which lookup it asks, what it sends, and the dialog each answer raises.</summary>
public sealed class LookupTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the field is set by then and no reply or recorded request passes from one case to
    /// the next.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The text is pasted into the JSON unescaped, so it must hold no quote or backslash; the "|"
    /// between its fields needs no escaping.
    /// </summary>
    private static string Ok(string msg) => "{\"status\":\"success\",\"msg\":\"" + msg + "\",\"data\":{\"id\":3}}";

    /// <summary>A list of one record opened with the given control; the row is tapped through the hit test.</summary>
    private (DashboardFixture F, hnp Row) ListedOne(string open, string record)
    {
        var f = OnDashboard(_server);
        _server.Reply(200, List(record));
        // The control is named by a string so that theory rows can choose it. GetMethod sees only
        // public methods and gives null for a name it does not find, so a misspelt name fails here
        // and not in an assertion.
        f.Host.Run(() => typeof(Tilvo.App.Dashboard.DashboardManager).GetMethod(open)!.Invoke(f.Manager, null));
        f.Idle();
        return (f, Assert.Single(CoinRows(f)));
    }

    /// <summary>
    /// The control alone decides the endpoint: zeqPointButton leads to checkPayment2 and
    /// zeqPointButtonWzeq to checkPaymentwzeq. The source decides the rest: tilvopay and swap send
    /// the note with mark 1, deposit and transfer send ttpic with mark 0.
    /// </summary>
    [Theory]
    [InlineData("zeqPointButton", "add", "tilvopay", "checkPayment2", "NOTE", "1")]
    [InlineData("zeqPointButtonWzeq", "add", "swap", "checkPaymentwzeq", "NOTE", "1")]
    [InlineData("zeqPointButton", "Deposit", "deposit", "checkPayment2", "TTPIC", "0")]
    [InlineData("zeqPointButtonWzeq", "withdraw", "transfer", "checkPaymentwzeq", "TTPIC", "0")]
    public void The_WZEQ_mark_picks_the_lookup_and_the_source_picks_reference_and_mark(string open, string type, string source,
        string endpoint, string txid, string tilvo)
    {
        // The note and ttpic hold different texts, so the request shows which of the two was taken
        // as the txid.
        var (f, _) = ListedOne(open, Coin("1", type, source, note: "NOTE", ttpic: "TTPIC"));
        _server.Reply(200, Ok("zeqinternaltransfer|tx|0xabc|1|1|0|date"));
        f.Click("buttonClicked");
        f.Idle();
        // The list's own request was recorded first, so the lookup is the last one.
        var request = _server.Requests[^1];
        Assert.Equal(("POST", "/apiminers/api/v1/user/" + endpoint + "?token=" + Replies.Token), (request.Method, request.PathAndQuery));
        Assert.Equal([("token", Replies.Token), ("txid", txid), ("tilvo", tilvo)], request.Fields);
        Assert.Contains(f.Services.LogLines.Lines, l => l.Text == "Data = " + txid);
    }

    /// <summary>
    /// The second row has ten fields where nine are enough, so a field past the ninth must not
    /// upset the dialog.
    /// </summary>
    [Theory]
    // kind, KRW, amount, title term, caption term
    [InlineData("tilvopayreceive|rid-1|900|0.75|x|payer|Cafe|1|2024-05-01", "Payment Received", "From:")]
    [InlineData("tilvopaytransfer|rid-1|900|0.75|x|payer|Cafe|1|2024-05-01|tenth field", "Payement Success", "Merchant:")]
    public void A_payment_answer_shows_the_payment_dialog_with_a_plain_OK(string msg, string title, string from)
    {
        // The list is opened through the WZEQ control, which is why the bare 0.75 of the answer is
        // expected as "0.75 WZEQ" below.
        var (f, row) = ListedOne("zeqPointButtonWzeq", Coin("1", "add", "tilvopay"));
        _server.Reply(200, Ok(msg));
        f.Host.Run(row.buttonClicked);
        f.Idle();
        var t = f.Host.Localization;
        var dialog = Assert.Single(f.Dialogs);
        Assert.StartsWith("RECEIVETILVO", dialog.DialogId);
        string L(string name) => dialog.Find<Label>(name)!.Text;
        Assert.Equal((t.Get(title), t.Get(from), "0.75 WZEQ", "(~900 KRW)", "payer", "rid-1", "2024-05-01"),
            (L("m_Title"), L("m_FromText"), L("m_ZEQ"), L("m_KRW"), L("m_UserName"), L("m_TXID"), L("m_DATE")));
        // Only the start is compared, which leaves open what follows the shop's name in the label.
        Assert.StartsWith("Cafe", L("m_MerchantName"));
        // The caption is compared with the literal text, while the coin dialog's button is
        // compared with the translated term.
        Assert.Equal("OK", dialog.Find<Button>("m_Buttons[0]")!.Caption!.Text);
        // Same compares references: the label must hold the very string object that row.pmc.Title
        // returns, not just an equal text.
        Assert.Same(row.pmc!.Title, L("m_Title"));
    }

    /// <summary>
    /// The kind is matched with its letter case. "ZEQEXTERNALTRANSFER" is not taken for
    /// "zeqexternaltransfer" and gets "External Deposit", the same title as the unknown kind
    /// "reward".
    /// </summary>
    [Theory]
    [InlineData("zeqexternaltransfer", "External Transfer")]
    [InlineData("zeqinternaldeposit", "Internal Deposit")]
    [InlineData("ZEQEXTERNALTRANSFER", "External Deposit")]
    [InlineData("reward", "External Deposit")]
    public void A_coin_answer_shows_the_coin_dialog_titled_by_its_kind(string kind, string title)
    {
        var (f, row) = ListedOne("zeqPointButton", Coin("1", "withdraw", "transfer"));
        // After the kind come the transaction, the address, the amount 1.5, the requested 2, the
        // fee 0.5 and the date. The eighth field must be ignored.
        _server.Reply(200, Ok(kind + "|0xtx|0xaddr|1.5|2|0.5|2024-05-02|extra"));
        f.Host.Run(row.buttonClicked);
        f.Idle();
        var t = f.Host.Localization;
        var dialog = Assert.Single(f.Dialogs);
        Assert.StartsWith("RECEIVEZEQ", dialog.DialogId);
        string L(string name) => dialog.Find<Label>(name)!.Text;
        Assert.Equal((t.Get(title), "1.5 ZEQ", "0xaddr", "2 ZEQ", "0.5 ZEQ", "0xtx", "2024-05-02"),
            (L("m_Title"), L("m_ZEQ"), L("m_address"), L("m_Requested"), L("m_netfee"), L("m_TXID"), L("m_DATE")));
        Assert.Equal(t.Get("OK"), dialog.Find<Button>("m_Buttons[0]")!.Caption!.Text);
    }

    /// <summary>
    /// The rows cover both dashboard lists and the payment screen, since each opens the lookup's
    /// dialog by its own route and the link must work from all three.
    /// </summary>
    [Theory]
    [InlineData(false, "zeqPointButton", "zeqexternaltransfer")]
    [InlineData(false, "zeqPointButtonWzeq", "zeqexternaldeposit")]
    [InlineData(true, "zeqPointButton", "zeqexternaldeposit")]
    public void Tapping_an_on_chain_id_opens_its_explorer_page_on_every_screen_that_lists_coins(bool paymentScreen, string list, string kind)
    {
        // The payment fixture's D offers the same clicks and services as the dashboard fixture, so
        // the rest of the test is shared by both screens.
        var f = paymentScreen ? new Payment.PaymentFixture(_server).D : OnDashboard(_server);
        _server.Reply(200, List(Coin("1", "add", "tilvopay")));
        f.Click(list);
        f.Idle();
        _server.Reply(200, Ok(kind + "|0xabc123|0xaddr|1|1|0|date"));
        f.Click("buttonClicked");
        f.Idle();
        f.Click("txidClicked");
        // The address is the setting, then "tx/", then the answer's second field. They are joined
        // directly, so a slash before "tx/" has to come from the setting.
        Assert.Equal([f.Settings.ExplorerAddress + "tx/0xabc123"], f.Services.Browser.Opened);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Three ways to fail: an HTTP error gets the general text, while a 200 whose status is
    /// missing, or is "Success" with a capital S, counts as refused and shows its own msg.
    /// </summary>
    [Theory]
    [InlineData(500, "", "Unable to process your request, Please try again.")]
    [InlineData(200, "{\"status\":\"Success\",\"msg\":\"Transaction not found\"}", "Transaction not found")]
    [InlineData(200, "{\"msg\":\"Invalid token\"}", "Invalid token")]
    public void A_refused_or_failed_lookup_alerts_and_leaves_the_row_as_it_was(int status, string body, string bodyTerm)
    {
        var (f, row) = ListedOne("zeqPointButton", Coin("1", "add", "tilvopay"));
        // Kept before the lookup, so that the row's amount can be compared once the alert is up.
        string before = row.zeq.Text;
        _server.Reply(status, body);
        f.Host.Run(row.buttonClicked);
        f.Idle();
        var t = f.Host.Localization;
        Assert.Equal((t.Get("ALERT"), t.Get(bodyTerm), t.Get("OK")), f.Alert());
        Assert.Equal(before, row.zeq.Text);
        Assert.Null(row.nmc);
    }

    /// <summary>
    /// A payment answer needs nine fields and a coin answer seven. In the null row the reply
    /// reports success but has no msg at all.
    /// </summary>
    [Theory]
    [InlineData("tilvopayreceive|rid|900|0.75|x|payer|Cafe|1")]      // eight of nine
    [InlineData("zeqexternaltransfer|tx|addr|1|1|0")]                 // six of seven
    [InlineData(null)]
    public void A_short_answer_ends_the_lookup_without_a_dialog(string? msg)
    {
        var (f, row) = ListedOne("zeqPointButton", Coin("1", "add", "tilvopay"));
        _server.Reply(200, msg is null ? "{\"status\":\"success\"}" : Ok(msg));
        // Counted after the list has loaded, so only an error added by the lookup satisfies the
        // last assertion.
        int errors = f.Errors.Count;
        f.Host.Run(row.buttonClicked);
        f.Idle();
        Assert.Empty(f.Dialogs);
        Assert.True(f.Errors.Count > errors);
    }

    [Fact]
    public void A_row_without_a_reference_sends_nothing()
    {
        // A deposit is looked up by its ttpic, so leaving that empty takes away the reference even
        // if the record has a note.
        var (f, row) = ListedOne("zeqPointButton", Coin("1", "add", "deposit", ttpic: ""));
        // The list's request is already in this count, so an equal count afterwards means the tap
        // sent nothing.
        int requests = _server.Requests.Count;
        f.Host.Run(row.buttonClicked);
        f.Idle();
        Assert.Equal(requests, _server.Requests.Count);
        Assert.Empty(f.Dialogs);
        Assert.NotEmpty(f.Errors);
    }

    [Fact]
    public void Two_quick_taps_raise_two_dialogs_one_above_the_other()
    {
        var (f, _) = ListedOne("zeqPointButton", Coin("1", "add", "tilvopay"));
        // The replies are served in the order they are queued, one for each tap.
        _server.Reply(200, Ok("zeqexternaltransfer|first|a|1|1|0|d")).Reply(200, Ok("zeqexternaltransfer|second|a|1|1|0|d"));
        // Both taps land in one frame, before either answer can cover the row.
        var r = f.Find<Widget>("buttonClicked").ScreenRect;
        // The centre of the row's rectangle on screen, so the taps go through the hit test as a
        // finger's would.
        float x = r.X + r.W / 2, y = r.Y + r.H / 2;
        foreach (var _ in new[] { 1, 2 })
        {
            f.Host.Post(new Tilvo.Toolkit.Runtime.PointerDown(x, y));
            f.Host.Post(new Tilvo.Toolkit.Runtime.PointerUp(x, y));
        }
        // The four posted events are handled in this one frame; a frame between the taps could let
        // the first dialog come up over the row.
        f.Host.Frame();
        f.Idle();
        Assert.Equal(2, f.Dialogs.Count(d => d.DialogId!.StartsWith("RECEIVEZEQ")));
        Assert.Equal(2, _server.Requests.Count(r => r.PathAndQuery.Contains("checkPayment2")));
    }

    // The details read in the coin of the history the row came from, as the row itself does.
    [Theory]
    [InlineData(false, "zeqPointButton", "zeqexternaltransfer|tx|0xaddr|245.11830472|246|0.88169528|d", " ZEQ")]
    [InlineData(false, "zeqPointButtonWzeq", "zeqexternaltransfer|tx|0xaddr|245.11830472|246|0.88169528|d", " WZEQ")]
    [InlineData(true, "zeqPointButton", "zeqinternaltransfer|tx|0xaddr|245.11830472|246|0.88169528|d", " WZEQ")]
    [InlineData(false, "zeqPointButton", "tilvopayreceive|rid|900|245.11830472|x|payer|Cafe|0|d", " ZEQ")]
    [InlineData(true, "zeqPointButton", "tilvopaytransfer|rid|900|245.11830472|x|payer|Cafe|0|d", " WZEQ")]
    public void The_details_of_a_movement_carry_the_unit_of_its_history(bool paymentScreen, string list, string answer, string unit)
    {
        var f = paymentScreen ? new Payment.PaymentFixture(_server).D : OnDashboard(_server);
        // The same record is listed in each case, so a difference in unit can only come from the
        // screen and the control: zeqPointButton means ZEQ on the dashboard and WZEQ on the
        // payment screen.
        _server.Reply(200, List(Coin("1", "add", "tilvopay")));
        f.Click(list);
        f.Idle();
        string rowAmount = f.Find<Label>("zeq").Text;
        _server.Reply(200, Ok(answer));
        f.Click("buttonClicked");
        f.Idle();

        var dialog = Assert.Single(f.Dialogs);
        // The payment dialog has no m_Requested or m_netfee, so Find gives null for them and
        // OfType drops the nulls. That leaves one amount for a payment and three for a coin
        // movement.
        var amounts = new[] { "m_ZEQ", "m_Requested", "m_netfee" }.Select(n => dialog.Find<Label>(n)?.Text).OfType<string>().ToList();
        Assert.Equal(answer.StartsWith("tilvopay", StringComparison.Ordinal) ? 1 : 3, amounts.Count);
        Assert.All(amounts, a => Assert.EndsWith(unit, a));
        // All eight decimals must be shown, because the three amounts add up only in full:
        // 245.11830472 + 0.88169528 = 246.
        Assert.StartsWith("245.11830472" + unit, amounts[0]);
        Assert.EndsWith(unit, rowAmount);
    }

    [Theory]
    [InlineData(200, "zeqexternaltransfer|tx|0xaddr|1|1|0|d")]
    [InlineData(200, "tilvopayreceive|rid|900|1|x|payer|Cafe|0|d")]
    [InlineData(500, "")]
    public async Task A_lookup_answered_after_its_list_was_closed_raises_nothing(int status, string answer)
    {
        var (f, row) = ListedOne("zeqPointButton", Coin("1", "add", "tilvopay"));
        // The server holds the lookup's reply until this source is completed, which lets the test
        // close the list while the request is still open.
        var release = new TaskCompletionSource();
        _server.Reply(status, status == 200 ? Ok(answer) : "", release.Task);
        // Taken before the click, so the arrival cannot be missed. The wait below proves the
        // request is out before the list closes, and its ten seconds turn a hang into a failure.
        var asked = _server.RequestArrived.Task;
        f.Click("buttonClicked");
        await asked.WaitAsync(TimeSpan.FromSeconds(10));
        // Answers whatever the dashboard asks for on its return to the main view, apart from the
        // lookup that is still held back.
        _server.Otherwise(200, "{\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}");
        f.Click("ButtonBack");
        release.SetResult();
        f.Idle();

        // Back on the main view: no details and no failure alert come up over it.
        Assert.Equal(Tilvo.App.Dashboard.DashboardManager.Main, f.Manager.scene);
        Assert.Empty(f.Dialogs);
        // The expression is null only if both row.nmc and row.pmc are null, so one assertion
        // covers either kind of dialog.
        Assert.Null(row.nmc ?? (object?)row.pmc);
    }
}
