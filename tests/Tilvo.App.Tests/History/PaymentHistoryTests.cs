/*
 * Drives the payment screen's two lists, the WZEQ history and the point history, through the same
 * clicks a user makes. Both lists fill the one parentHistory widget, so opening either must first
 * clear the rows of the other. A test queues the server's reply, clicks the list's button, waits
 * until the host is idle and then reads rows, panels and requests. While a list is open the scene
 * is Qr and panelHistory is visible; the back button acts on that state, so the tests check both
 * together.
 */
using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Payment;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Payment.TilvoManager;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;
using static Tilvo.App.Tests.History.HistoryListTests;
using static Tilvo.App.Tests.Payment.PaymentReplies;

namespace Tilvo.App.Tests.History;

/// <summary>
/// The payment screen's two lists against a scripted server: what they ask for, what they list, how the rows
/// read, and how the back button and the failure alert close them.
/// </summary>
public sealed class PaymentHistoryTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The endpoint names are appended to this, so the assertions fix the whole path and not just
    /// its last part.
    /// </summary>
    private const string Directory = "/apiminers/api/v1/user/";

    /// <summary>
    /// ToList takes a snapshot, so the result keeps its members if the list is rebuilt later.
    /// </summary>
    private static List<Widget> Rows(PaymentFixture f) => f.M.parentHistory!.Children.ToList();

    /// <summary>
    /// Opens the WZEQ list with the given records. The reply is queued before the click, and the
    /// rows are read only when the host is idle, since they are built from the answer.
    /// </summary>
    private (PaymentFixture F, List<hnp> Rows) Listed(params string[] records)
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, List(records));
        f.D.Click("zeqPointButton");
        f.D.Idle();
        return (f, Rows(f).Select(r => r.GetBehaviour<hnp>()!).ToList());
    }

    [Fact]
    public void The_WZEQ_list_shows_only_settled_payments_swaps_and_fees_each_looked_up_by_its_note()
    {
        // Seven records go in and four rows come out. A record is listed if its status is "1" or
        // "success" in lower case and its source is tilvopay, swap or swapfee.
        var (f, rows) = Listed(
            Coin("1", "add", "tilvopay", "12.5", "900", note: "rid-1"),
            Coin("transfering", "minus", "swapfee", "0.001"),                 // not settled: the dashboard lists it, this screen not
            Coin("Success", "add", "swap"),                                   // capital S: not listed
            Coin("success", "minus", "swap", "3", "123.456", note: "sw-1"),
            Coin("1", "add", "deposit"),                                       // not a payment: not listed
            Coin("1", "Deposit", "tilvopay", "2", "NULL", note: "rid-2"),     // the source stays its kind
            Coin("1", "minus", "swapfee", "0.5", null, note: "fee-1"));
        string T(string term) => f.T(term);

        // Decimals are set at 70% size and the won amount is cut, not rounded: 123.456 becomes
        // 123.45. A won amount of "NULL" or null reads "-". Money out is red with a minus on its
        // amounts, and each row carries its note and the marks 1 and 1 for the lookup.
        Assert.Equal(new[]
        {
            $"{T("PAY RECEIVE")} green | 12.<size=70%>5</size> WZEQ | 900 KRW | {T("tilvopay")} | rid-1/1/1",
            $"SWAP red | -3 WZEQ | -123.<size=70%>45</size> KRW | {T("swap")} | sw-1/1/1",
            $"{T("PAY RECEIVE")} green | 2 WZEQ | - | {T("tilvopay")} | rid-2/1/1",
            $"FEE red | -0.<size=70%>5</size> WZEQ | - | {T("swapfee")} | fee-1/1/1",
        }, rows.Select(r =>
        {
            // A colour that is neither green nor red becomes "?", so it shows up in the failure
            // message next to the row it belongs to.
            string colour = r.statusx.Color == RowColours.Green ? "green" : r.statusx.Color == RowColours.Red ? "red" : "?";
            return $"{r.statusx.Text} {colour} | {r.zeq.Text} | {r.krw.Text} | {r.type.Text} | {r.note}/{r.tilvo}/{r.wzeq}";
        }));
        // Each row is 450 high and placed by its centre: the first sits at -225 and the fourth at
        // -225 - 3 * 450 = -1575. The content's height is 4 * 450 = 1800.
        Assert.Equal(new float[] { -225, -675, -1125, -1575 }, Rows(f).Select(r => r.Position.Y));
        Assert.Equal((1800f, 0f), (f.M.parentHistory!.Size.Y, f.M.parentHistory.Position.Y));

        // Always the WZEQ history, below the endpoint directory, with the session's token.
        Assert.Equal(Directory + "getHistoryWzeq?token=" + Replies.Token, Assert.Single(f.Requests).PathAndQuery);
        // The loading overlay, panel, must be gone once the rows are there, while the history
        // panel stays.
        Assert.Equal((Qr, true, false), (f.M.scene, f.M.panelHistory!.Visible, f.M.panel.Visible));
        Assert.Equal(PaymentHistoryTitle, f.M.history.Title.Term);
        Assert.False(f.D.IsShown("historyEmpty"));
    }

    [Fact]
    public void A_row_of_the_WZEQ_list_asks_the_WZEQ_lookup_with_its_note_and_shows_the_payment()
    {
        // The note and the ttpic differ, so the request below shows that the note is sent even
        // when the record has a hash as well.
        var (f, _) = Listed(Coin("1", "add", "tilvopay", note: "rid-9", ttpic: "0xhash"));
        _server.Reply(200, "{\"status\":\"success\",\"msg\":\"tilvopayreceive|rid-9|900|0.75|x|payer|Cafe|1|2024-05-01\"}");
        f.D.Click("buttonClicked");
        f.D.Idle();

        // The first request fetched the list, so the lookup is the last one.
        var lookup = f.Requests[^1];
        Assert.Equal(Directory + "checkPaymentwzeq?token=" + Replies.Token, lookup.PathAndQuery);
        Assert.Equal([("token", Replies.Token), ("txid", "rid-9"), ("tilvo", "1")], lookup.Fields);
        var dialog = Assert.Single(f.D.Dialogs);
        Assert.StartsWith("RECEIVETILVO", dialog.DialogId);
        Assert.Equal(f.T("Payment Received"), dialog.Find<Label>("m_Title")!.Text);
    }

    [Fact]
    public void The_point_list_asks_the_point_history_and_stacks_its_rows()
    {
        // The three records cover each value of done used here: 0 is pending, while 1 and 2 both
        // read as done. An amount_zeq of "0" is shown as "-" and not as "0 WZEQ".
        var f = new PaymentFixture(_server);
        _server.Reply(200, "{\"msg\":\"success\",\"messages\":[" +
            "{\"id\":1,\"amount_point\":\"2000\",\"amount_zeq\":\"12.5\",\"done\":1,\"created_at\":\"d1\"}," +
            "{\"id\":2,\"amount_point\":\"750\",\"amount_zeq\":\"0\",\"done\":0,\"created_at\":\"d2\"}," +
            "{\"id\":3,\"amount_point\":\"10\",\"amount_zeq\":\"3\",\"done\":2,\"created_at\":\"d3\"}]}");
        f.D.Click("historyPointButton");
        f.D.Idle();

        Assert.Equal(Directory + "getHistoryPoint?token=" + Replies.Token, Assert.Single(f.Requests).PathAndQuery);
        Assert.Equal(new[]
        {
            (f.T("DONE"), RowColours.Green, "12.<size=70%>5</size> WZEQ", "2000 P", "d1"),
            (f.T("PENDING"), RowColours.Yellow, "-", "750 P", "d2"),
            (f.T("DONE"), RowColours.Green, "3 WZEQ", "10 P", "d3"),
        }, Rows(f).Select(w => w.GetBehaviour<hpp>()!).Select(r => (r.statusx.Text, r.statusx.Color, r.zeq.Text, r.point.Text, r.date.Text)));
        Assert.Equal(new float[] { -225, -675, -1125 }, Rows(f).Select(r => r.Position.Y));
        // Three rows of 450 each.
        Assert.Equal(1350, f.M.parentHistory!.Size.Y);
        Assert.Equal((Qr, true, HistoryPanel.PointHistoryTitle), (f.M.scene, f.M.panelHistory!.Visible, f.M.history.Title.Term));
    }

    /// <summary>
    /// The first reply has no messages, the second only a transfer, which this screen does not
    /// list; both succeed, so the empty note is shown. The third reports "fail", and then the note
    /// stays hidden although its swap would be listable.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"success\"}", true)]
    [InlineData("{\"msg\":\"success\",\"messages\":[{\"type\":\"add\",\"status\":\"1\",\"source\":\"transfer\"}]}", true)]
    [InlineData("{\"msg\":\"fail\",\"messages\":[{\"type\":\"add\",\"status\":\"1\",\"source\":\"swap\"}]}", false)]
    public void A_list_with_nothing_to_show_is_empty_and_says_nothing_but_its_note(string reply, bool saysEmpty)
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, reply);
        f.D.Click("zeqPointButton");
        f.D.Idle();
        Assert.Empty(Rows(f));
        Assert.Equal(0, f.M.parentHistory!.Size.Y);
        Assert.Empty(f.D.Dialogs);
        Assert.Equal(saysEmpty, f.D.IsShown("historyEmpty"));
    }

    [Fact]
    public void Opening_a_list_again_destroys_the_old_rows_and_asks_again()
    {
        // These row behaviours are kept so that their destruction can be checked after the parent
        // has been filled again.
        var (f, old) = Listed(Coin("1", "add", "swap"), Coin("1", "minus", "swap"));
        f.D.Click("BackButton");
        _server.Reply(200, "{\"msg\":\"success\",\"messages\":[{\"amount_point\":\"1\",\"amount_zeq\":\"1\",\"done\":1}]}");
        f.D.Click("historyPointButton");
        f.D.Idle();
        Assert.All(old, r => Assert.True(r.IsDestroyed));
        // Single proves that no old row is left under the shared parent, and the hpp behaviour
        // that the new row is a point row.
        Assert.NotNull(Assert.Single(Rows(f)).GetBehaviour<hpp>());
    }

    [Theory]
    [InlineData("historyPointButton", 500)]
    [InlineData("zeqPointButton", 500)]
    [InlineData("zeqPointButton", 0)] // the connection drops
    public void A_failed_list_alerts_and_its_BACK_returns_to_the_main_view(string open, int status)
    {
        var f = new PaymentFixture(_server);
        // Status 0 is this test's own mark for a dropped connection and is not sent as an HTTP
        // status.
        if (status == 0) _server.Drop();
        else _server.Reply(status, "");
        f.D.Click(open);
        f.D.Idle();

        Assert.Equal((f.T("ALERT"), f.T(Alerts.WalletServerDown), f.T("BACK")), f.D.Alert());
        // A failure has to lift the loading overlay too, or it would stay over the screen behind
        // the alert.
        Assert.False(f.M.panel.Visible);
        Assert.Empty(Rows(f));
        Assert.Contains(f.D.Errors, e => e.StartsWith("Error: "));

        // The alert's only way on is BACK, which closes the list as well as the alert but stays on
        // the payment screen.
        f.D.Click("m_Buttons[0]");
        f.D.Idle();
        Assert.Equal((Main, false), (f.M.scene, f.M.panelHistory!.Visible));
        Assert.Empty(f.D.Dialogs);
        Assert.Equal(ScreenNames.TilvoPayScene, f.D.Screen);
    }

    [Fact]
    public void Back_closes_the_list_and_the_next_back_leaves_for_the_dashboard()
    {
        // Two presses are needed: the first closes the list and brings the main view back, the
        // second leaves the screen.
        var (f, _) = Listed(Coin("1", "add", "tilvopay"));
        f.D.Click("BackButton");
        Assert.Equal((Main, false), (f.M.scene, f.M.panelHistory!.Visible));
        Assert.True(f.D.IsShown("zeqPointButton"));
        f.D.Click("BackButton");
        // The change of screen is waited for here and not expected right after the click.
        f.D.RunUntil(() => f.D.Screen == ScreenNames.DashboardScene);
    }

    [Fact]
    public void A_list_opened_over_a_shown_code_keeps_the_code_polled_until_back()
    {
        var f = new PaymentFixture(_server);
        // The rate reply has to be there before Receive, which needs it to turn the 10000 won into
        // a code.
        _server.Reply(200, Rate("1", "1000"));
        f.Receive("10000");
        _server.Reply(200, List(Coin("1", "add", "tilvopay")));
        // The receive panel covers the main view's controls here, so the list is opened directly.
        f.D.Host.Run(f.M.zeqPointButton);
        f.D.Idle();
        // waitPayment stays true under the open list, which is what keeps the shown code polled.
        Assert.Equal((Qr, true, true), (f.M.scene, f.M.waitPayment, f.M.panelHistory!.Visible));

        _server.Reply(200, Status("fail", "Payment not received yet"));
        // Long enough for exactly one payment check. At that pace the wait of 12 after Back would
        // hold at least two more, so an unchanged count means the polling has stopped.
        f.Wait(5.1);
        f.D.Idle();
        Assert.Equal(1, f.Count(PaymentFixture.CheckPayment));

        f.D.Click("BackButton");
        // One Back closes the list and the receive panel together and ends the waiting.
        Assert.Equal((Main, false, false, false), (f.M.scene, f.M.waitPayment, f.M.panelReceive.Visible, f.M.panelHistory.Visible));
        f.Wait(12);
        Assert.Equal(1, f.Count(PaymentFixture.CheckPayment));
    }

    [Fact]
    public void Stopping_the_receive_and_pay_modes_leaves_the_list_open_and_back_then_leaves_the_screen()
    {
        var (f, _) = Listed(Coin("1", "add", "tilvopay"));
        // StopQR sets the scene to Main but leaves panelHistory visible. The next Back goes by the
        // scene, so it leaves the screen and does not close the list first.
        f.D.Host.Run(f.M.StopQR);
        Assert.Equal((Main, true), (f.M.scene, f.M.panelHistory!.Visible));
        f.D.Host.Run(f.M.BackButton);
        f.D.RunUntil(() => f.D.Screen == ScreenNames.DashboardScene);
    }
}
