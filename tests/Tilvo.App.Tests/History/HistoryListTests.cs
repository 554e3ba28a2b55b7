/*
 * Checks the dashboard's history lists from server reply to screen: a scripted server supplies
 * JSON records, a list button is run or clicked, and the rows, log lines and requests are compared
 * with exact texts. The usual path is OnDashboard to sign in, a scripted reply, the button, Idle,
 * then CoinRows to read the row controllers. The reply has to be scripted after sign-in and before
 * the button, and Idle has to come before reading, because the rows are filled from the reply.
 * Further tests cover cards made on demand, failed or late replies and hidden balances. The export
 * tests reuse List for their own records.
 */
using Tilvo.App.Dashboard;
using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.History;

/// <summary>The history lists of the dashboard against a scripted server: what is listed, and how each row reads.</summary>
public sealed class HistoryListTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Signed in and on the dashboard, its first refresh done; then the history reply is scripted.</summary>
    internal static DashboardFixture OnDashboard(ScriptedServer server) => DashboardFixture.SignedIn(server);

    /// <summary>
    /// The texts go into the JSON unescaped, so callers must pass values without quotes or
    /// backslashes. A null krw leaves the field out, a different case from an empty string or the
    /// word NULL. The defaults N and T differ so that a row shows whether it took the note or the
    /// ttpic.
    /// </summary>
    internal static string Coin(string status, string type, string source, string approved = "1.5", string? krw = "1500", string note = "N", string ttpic = "T") =>
        "{\"id\":1,\"user_id\":\"u\",\"type\":\"" + type + "\",\"source\":\"" + source + "\",\"requested\":\"1\",\"approved\":\"" + approved + "\"," +
        (krw is null ? "" : "\"krw\":\"" + krw + "\",") + "\"status\":\"" + status + "\",\"by\":\"b\",\"note\":\"" + note + "\",\"ttpic\":\"" + ttpic +
        "\",\"created_at\":\"2024-05-01 10:00:00\",\"updated_at\":\"x\"}";

    internal static string List(params string[] records) => "{\"msg\":\"success\",\"messages\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// GetBehaviour makes a row's card if it has none yet, so this builds every row, in view or
    /// not. A test about deferred cards must read Children instead.
    /// </summary>
    internal static List<hnp> CoinRows(DashboardFixture f) => f.Manager.parentHistory!.Children.Select(r => r.GetBehaviour<hnp>()!).ToList();

    private static string Row(DashboardFixture f, hnp r)
    {
        string colour = r.statusx.Color == RowColours.Green ? "green" : r.statusx.Color == RowColours.Red ? "red" : "?";
        return $"{r.statusx.Text} {colour} | {r.zeq.Text} | {r.krw.Text} | {r.type.Text} | {r.note}/{r.tilvo}/{r.wzeq}";
    }

    [Fact]
    public void The_dashboard_lists_what_its_status_allows_and_reads_each_row_by_type_and_source()
    {
        var f = OnDashboard(_server);
        var t = f.Host.Localization;
        _server.Reply(200, List(
            Coin("1", "add", "tilvopay", "12.5", "900"),
            Coin("transfering", "withdraw", "swapfee", "0.001", "123.456"),
            Coin("Success", "add", "tilvopay"),                       // capital S: not listed
            Coin("success", "deposit", "transfer", "3", "NULL"),       // small-letter deposit is money out
            Coin("1", "Deposit", "tilvopay", "2", ""),                 // a deposit of a payment: its kind is the external transfer
            Coin("1", "add", "reward", "1234567.123456789", null)));
        f.Host.Run(f.Manager.zeqPointButton);
        f.Idle();

        string G(string term) => t.Get(term);
        // Decimals are cut, not rounded: 123.456 KRW reads 123.45, and 1234567.123456789 ZEQ keeps
        // 12345678 after the point. The KRW column is a dash when krw is missing, empty or the
        // word NULL. Payments and the swap fee carry the note with tilvo 1, the transfer and the
        // reward the ttpic with tilvo 0.
        Assert.Equal(new[]
        {
            $"{G("PAY RECEIVE")} green | 12.<size=70%>5</size> ZEQ | 900 KRW | {G("tilvopay")} | N/1/0",
            $"FEE red | -0.<size=70%>001</size> ZEQ | -123.<size=70%>45</size> KRW | {G("swapfee")} | N/1/0",
            $"{G("TRANSFER")} red | -3 ZEQ | - | {G("transfer")} | T/0/0",
            $"{G("PAY RECEIVE")} green | 2 ZEQ | - | {G("external transfer")} | N/1/0",
            $"{G("DEPOSIT")} green | 1,234,567.<size=70%>12345678</size> ZEQ | - | {G("reward")} | T/0/0",
        }, CoinRows(f).Select(r => Row(f, r)));
        // Each row is 450 high and placed by its middle, counting down from the top: the first at
        // -225, the fifth at -225 - 4 * 450 = -2025. The content is 5 * 450 = 2250 high, so the
        // unlisted record leaves no gap.
        Assert.Equal(new float[] { -225, -675, -1125, -1575, -2025 }, f.Manager.parentHistory!.Children.Select(r => r.Position.Y));
        Assert.Equal(2250, f.Manager.parentHistory!.Size.Y);
        Assert.Equal(0, f.Manager.parentHistory!.Position.Y);
        Assert.False(f.Loading);
    }

    [Fact]
    public void The_payment_screen_lists_only_settled_payments_swaps_and_fees_in_WZEQ()
    {
        var f = OnDashboard(_server);
        // The records go straight to FillCoins rather than through the scripted server. Three are
        // left out: transfering is not settled, Success has the wrong case, and deposit is not a
        // source this screen lists.
        var reply = new ResponseZeqPoint
        {
            msg = "success",
            messages = [
                Rec("1", "add", "tilvopay"), Rec("transfering", "withdraw", "swapfee"), Rec("Success", "add", "swap"),
                Rec("success", "withdraw", "swap"), Rec("1", "Deposit", "tilvopay"), Rec("1", "add", "deposit"),
            ],
        };
        static ZeqPoint Rec(string status, string type, string source) =>
            new() { status = status, type = type, source = source, approved = "0.5", note = "N-" + source, ttpic = "T" };

        // Coin needs its full name because the helper method Coin above hides the type. Coin.Zeq
        // is passed, yet the rows read WZEQ, so the payment screen decides the unit and not the
        // coin.
        f.Host.Run(() => HistoryPanel.FillCoins(f.Manager.parentHistory!, reply.Shown, CoinListScreen.Payment, Tilvo.App.History.Coin.Zeq,
            new ServerClient(_server.BaseAddress, f.Host.Log), f.Host.Localization, f.Host.Log));
        var rows = CoinRows(f);

        var t = f.Host.Localization;
        Assert.Equal(new[]
        {
            $"{t.Get("PAY RECEIVE")} 0.<size=70%>5</size> WZEQ {t.Get("tilvopay")} N-tilvopay/1/1",
            $"SWAP -0.<size=70%>5</size> WZEQ {t.Get("swap")} N-swap/1/1",
            // The payment screen keeps the source as the kind of a "Deposit" record.
            $"{t.Get("PAY RECEIVE")} 0.<size=70%>5</size> WZEQ {t.Get("tilvopay")} N-tilvopay/1/1",
        }, rows.Select(r => $"{r.statusx.Text} {r.zeq.Text} {r.type.Text} {r.note}/{r.tilvo}/{r.wzeq}"));
        Assert.Equal(1350, f.Manager.parentHistory!.Size.Y);
    }

    [Fact]
    public void Point_rows_show_done_for_any_done_but_zero_and_stack_three_high()
    {
        var f = OnDashboard(_server);
        var t = f.Host.Localization;
        _server.Reply(200, "{\"msg\":\"success\",\"messages\":[" +
            "{\"id\":1,\"amount_point\":\"1250\",\"amount_zeq\":\"12.5\",\"done\":1,\"created_at\":\"d1\"}," +
            "{\"id\":2,\"amount_point\":\"10\",\"amount_zeq\":\"12345\",\"done\":2,\"created_at\":\"d2\"}," +
            "{\"id\":3,\"amount_point\":\"7.5\",\"amount_zeq\":\"9\",\"done\":0,\"created_at\":\"d3\"}]}");
        f.Host.Run(f.Manager.historyPointButton);
        f.Idle();

        var rows = f.Manager.parentHistory!.Children.Select(r => r.GetBehaviour<hpp>()!).ToList();
        // The pending row shows a dash in place of its amount of 9 but keeps its points. The WZEQ
        // amount gets group separators, 12345 becoming 12,345, while the points are shown as sent.
        Assert.Equal(new[]
        {
            (t.Get("DONE"), RowColours.Green, "12.<size=70%>5</size> WZEQ", "1250 P", "d1"),
            (t.Get("DONE"), RowColours.Green, "12,345 WZEQ", "10 P", "d2"),
            (t.Get("PENDING"), RowColours.Yellow, "-", "7.5 P", "d3"),
        }, rows.Select(r => (r.statusx.Text, r.statusx.Color, r.zeq.Text, r.point.Text, r.date.Text)));
        Assert.Equal(new float[] { -225, -675, -1125 }, f.Manager.parentHistory!.Children.Select(r => r.Position.Y));
        Assert.Equal(1350, f.Manager.parentHistory!.Size.Y);
        // The point list's back label is the word itself in every language; the coin lists translate it.
        Assert.Equal("BACK", f.Manager.backButtonText.Text);
        Assert.Null(f.Manager.backButtonText.Term);
    }

    [Fact]
    public void A_long_list_logs_every_row_but_makes_the_cards_and_controllers_of_those_in_view_only()
    {
        var f = OnDashboard(_server);
        _server.Reply(200, List(Enumerable.Range(0, 40).Select(i => Coin("1", "add", "swap", approved: i + ".5", note: "N" + i)).ToArray()));
        f.Host.Run(f.Manager.zeqPointButton);
        f.Idle();

        var list = f.Manager.parentHistory!;
        var rows = list.Children;
        Assert.Equal(40, rows.Count);
        Assert.False(list.ContentDeferred(rows[0]));
        Assert.True(list.ContentDeferred(rows[39]));
        Assert.InRange(f.Host.LiveBehaviours.OfType<hnp>().Count(), 1, 10);
        // Every row was listed all the same: its log lines are written whether it is ever seen or not.
        Assert.Equal(80, f.Services.LogLines.Lines.Count(l => l.Text.StartsWith("Data = ", StringComparison.Ordinal)));
        Assert.Contains(f.Services.LogLines.Lines, l => l.Text == "Data = N39");

        // Forty row heights is more than the list can scroll, so the view ends on the last rows,
        // and the frame gives them their cards. Row 20 is jumped over and stays deferred.
        f.Host.SceneRoot.Find<ScrollView>("historyScroll")!.ScrollBy(40 * HistoryRowLayout.RowHeight);
        f.Host.Frame();
        Assert.False(list.ContentDeferred(rows[39]));
        Assert.Equal("39.<size=70%>5</size> ZEQ", rows[39].Find<Label>("zeq")!.Text);
        Assert.Equal("N39", rows[39].GetBehaviour<hnp>()!.note);
        Assert.True(list.ContentDeferred(rows[20]));
        // Asking a row for its controller makes its card there and then.
        var row = rows[20].GetBehaviour<hnp>()!;
        Assert.Equal(("N20", "20.<size=70%>5</size> ZEQ"), (row.note, row.zeq.Text));
        Assert.NotNull(rows[20].Find<Button>("buttonClicked"));
        // Still 40 * 2: the lines are written when the list is filled, and making a card later
        // adds none.
        Assert.Equal(80, f.Services.LogLines.Lines.Count(l => l.Text.StartsWith("Data = ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_list_logs_its_rows_lines_in_order_with_an_amount_that_is_no_number_in_its_place()
    {
        var f = OnDashboard(_server);
        int before = f.Services.LogLines.Lines.Count;
        _server.Reply(200, List(
            Coin("1", "add", "swap", approved: "1.5", krw: "1500", note: "N0"),
            Coin("1", "withdraw", "swap", approved: "2.25", krw: "12,345.678", note: "N1"),
            Coin("1", "add", "swap", approved: "x.5", krw: "9.99", note: "N2"),
            Coin("1", "withdraw", "swap", approved: "-7.123456789", krw: "NaNa", note: "N3")));
        f.Host.Run(f.Manager.zeqPointButton);
        f.Idle();

        var logged = f.Services.LogLines.Lines.Skip(before)
            .Where(l => l.Text.StartsWith("Data = ", StringComparison.Ordinal) || l.Text.StartsWith("Invalid number string", StringComparison.Ordinal))
            .Select(l => l.Text);
        // Each row logs two lines, then a complaint if one of its figures does not read. x.5 is
        // split at the point, so only x is reported and the row still shows x with its 5; NaNa has
        // no point and is reported whole. 12,345.678 already has a separator and still reads.
        Assert.Equal([
            "Data = N0", "Data = 0", "Data = N1", "Data = 0", "Data = N2", "Data = 0", "Invalid number string: x",
            "Data = N3", "Data = 0", "Invalid number string: NaNa"], logged);
        var rows = CoinRows(f);
        Assert.Equal(
            [("1.<size=70%>5</size> ZEQ", "1,500 KRW"), ("-2.<size=70%>25</size> ZEQ", "-12,345.<size=70%>67</size> KRW"),
             ("x.<size=70%>5</size> ZEQ", "9.<size=70%>99</size> KRW"), ("--7.<size=70%>12345678</size> ZEQ", "-NaNa KRW")],
            rows.Select(r => (r.zeq.Text, r.krw.Text)));
    }

    /// <summary>
    /// Only the exact msg success makes the reply a list, and only then does an empty one show its
    /// notice. The third reply holds a record that would otherwise be listed, but the capital S
    /// leaves the panel blank, just as token expired does.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"success\"}", true)]            // no list at all: an empty one
    [InlineData("{\"msg\":\"success\",\"messages\":[]}", true)]
    [InlineData("{\"msg\":\"Success\",\"messages\":[{\"type\":\"add\",\"status\":\"1\",\"source\":\"swap\"}]}", false)]
    [InlineData("{\"msg\":\"token expired\"}", false)]
    public void A_list_without_records_is_empty_and_says_nothing(string reply, bool saysEmpty)
    {
        var f = OnDashboard(_server);
        _server.Reply(200, reply);
        f.Host.Run(f.Manager.zeqPointButton);
        f.Idle();
        Assert.Empty(f.Manager.parentHistory!.Children);
        Assert.Equal(0, f.Manager.parentHistory!.Size.Y);
        Assert.Empty(f.Dialogs);
        Assert.Equal(saysEmpty, f.IsShown("historyEmpty"));
    }

    [Fact]
    public void Opening_a_list_again_destroys_the_old_rows_and_asks_again()
    {
        var f = OnDashboard(_server);
        _server.Reply(200, List(Coin("1", "add", "swap"), Coin("1", "add", "swap")));
        f.Host.Run(f.Manager.zeqPointButton);
        f.Idle();
        // The controllers are taken now because the second opening replaces the rows, and Children
        // would no longer lead to the old ones.
        var old = CoinRows(f);
        _server.Reply(200, List(Coin("1", "add", "tilvopay")));
        f.Host.Run(f.Manager.zeqPointButtonWzeq);
        f.Idle();
        Assert.All(old, r => Assert.True(r.IsDestroyed));
        var row = Assert.Single(CoinRows(f));
        Assert.EndsWith(" WZEQ", row.zeq.Text);
        // The path is cut at the question mark and its last segment kept. Exactly two names show
        // that each opening asked once and that the second did not reuse the first reply.
        Assert.Equal(["getHistoryZeq", "getHistoryWzeq"], _server.Requests.Select(r => r.PathAndQuery).Where(p => p.Contains("History"))
            .Select(p => p.Split('?')[0].Split('/')[^1]));
        Assert.All(_server.Requests.Where(r => r.PathAndQuery.Contains("History")), r => Assert.EndsWith("?token=" + Replies.Token, r.PathAndQuery));
    }

    /// <summary>
    /// The second value is the scene BACK must return to: a list opened from the main scene goes
    /// back there, while zeqPointButton2 is run from the Zeq scene and goes back to that one.
    /// </summary>
    [Theory]
    [InlineData("historyPointButton", DashboardManager.Main)]
    [InlineData("zeqPointButton", DashboardManager.Main)]
    [InlineData("zeqPointButton2", DashboardManager.Zeq)]
    public void A_failed_list_alerts_and_its_BACK_closes_the_list(string open, string after)
    {
        var f = OnDashboard(_server);
        if (open == "zeqPointButton2") f.Host.Run(f.Manager.ZeqButton);
        // The 500 is scripted first so that the list request takes it. The six bodies after it can
        // be read by any of the refreshes, which keeps those from raising alerts of their own.
        _server.Reply(500, "");
        for (int i = 0; i < 6; i++) _server.Reply(200, "{\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}");
        f.Host.Run(() => typeof(DashboardManager).GetMethod(open)!.Invoke(f.Manager, null));
        f.Idle();
        var t = f.Host.Localization;
        Assert.Equal((t.Get("ALERT"), t.Get(Alerts.WalletServerDown), t.Get("BACK")), f.Alert());
        Assert.False(f.Loading);
        f.Click("m_Buttons[0]");
        f.Idle();
        Assert.Equal(after, f.Manager.scene);
        Assert.False(f.Manager.panelHistory!.Visible);
        Assert.Empty(f.Dialogs);
    }

    // One body that reads as a balance, a rates reply and the pending points, for the refreshes in between.
    private const string AnyRefresh = "{\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}";

    /// <summary>
    /// The status belongs to the reply that is held back; then names the list opened in the
    /// meantime, or is null when none is. A late 200 could put rows in the wrong list, and a late
    /// 500 could raise an alert over it.
    /// </summary>
    [Theory]
    [InlineData(200, "historyPointButton")]
    [InlineData(500, "historyPointButton")]
    [InlineData(200, "zeqPointButtonWzeq")]
    [InlineData(200, null)]
    [InlineData(500, null)]
    public async Task A_late_reply_for_a_list_that_was_closed_shows_nothing(int status, string? then)
    {
        var f = OnDashboard(_server);
        var release = new TaskCompletionSource();
        _server.Reply(status, status == 200 ? List(Coin("1", "add", "swap", note: "late-zeq")) : "", release.Task);
        // The held reply is sent only once release completes. Waiting for the arrival makes sure
        // the list request has claimed that reply before the list is closed and the fallback
        // answer is set.
        var asked = _server.RequestArrived.Task;
        f.Click("zeqPointButton");
        await asked.WaitAsync(TimeSpan.FromSeconds(10));
        _server.Otherwise(200, AnyRefresh);

        f.Click("ButtonBack");
        f.RunUntil(() => !f.Loading);
        string? title = null;
        if (then is not null)
        {
            // The fallback is one body for every request, so two are joined below: AnyRefresh
            // loses its closing brace and the list its opening one, giving a single object with
            // the balances, the rates, msg and messages.
            string list = then == "historyPointButton"
                ? "{\"msg\":\"success\",\"messages\":[{\"id\":1,\"amount_point\":\"10\",\"amount_zeq\":\"1\",\"done\":1,\"created_at\":\"d\"}]}"
                : List(Coin("1", "add", "tilvopay", note: "open-wzeq"));
            // Whatever asks next gets an answer it can read, however the requests interleave.
            _server.Otherwise(200, AnyRefresh[..^1] + "," + list[1..]);
            f.Click(then);
            f.RunUntil(() => f.Manager.parentHistory.Children.Count == 1);
            title = f.Manager.history.Title.Term;
        }
        // ToList copies the rows as they stand before the release; without it the later check
        // would compare the live Children with itself.
        var shown = f.Manager.parentHistory.Children.ToList();
        release.SetResult();
        f.Idle();

        // The open list keeps its own rows and title, and no alert comes whose BACK would leave it (or sign out).
        Assert.Equal(shown, f.Manager.parentHistory.Children);
        Assert.DoesNotContain(f.Host.LiveBehaviours.OfType<hnp>(), r => r.note == "late-zeq");
        Assert.Equal(title, then is null ? null : f.Manager.history.Title.Term);
        Assert.Empty(f.Dialogs);
        Assert.False(f.Loading);
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
    }

    // The eye hides every figure: a list opened meanwhile, on either screen, shows no amount either.
    [Theory]
    [InlineData(false, "historyPointButton")]
    [InlineData(false, "zeqPointButtonWzeq")]
    [InlineData(true, "historyPointButton")]
    [InlineData(true, "zeqPointButton")]
    public void With_the_balances_hidden_the_rows_amounts_are_hidden_too(bool paymentScreen, string list)
    {
        var f = OnDashboard(_server);
        // The eye is pressed before any list opens, and before the change to the payment screen,
        // so the setting has to carry over to both.
        f.Click("HideBalances");
        if (paymentScreen)
        {
            f.Click("PayButton");
            f.RunUntil(() => f.Screen == ScreenNames.TilvoPayScene);
            f.Idle();
        }
        bool points = list == "historyPointButton";
        _server.Reply(200, points
            ? "{\"msg\":\"success\",\"messages\":[{\"amount_point\":\"1250\",\"amount_zeq\":\"12.5\",\"done\":1,\"created_at\":\"d1\"}," +
              "{\"amount_point\":\"7\",\"amount_zeq\":\"9\",\"done\":0,\"created_at\":\"d2\"}]}"
            : List(Coin("1", "add", "swap", "12.5", "900"), Coin("1", "withdraw", "tilvopay", "x.5", null)));
        f.Click(list);
        f.Idle();

        var rows = f.Find<Widget>("parentHistory").Children;
        string Cells(Widget row) => string.Join(" | ", (points ? new[] { "zeq", "point", "date" } : ["zeq", "krw", "date"])
            .Select(n => row.Find<Label>(n)!.Text));
        // The dots replace the whole text, sign and unit included, even for x.5, which is no
        // number. A dash stays a dash, since the pending row has no amount to show and the second
        // coin record has no krw. Dates are not hidden.
        Assert.Equal(points ? ["•••• | •••• | d1", "- | •••• | d2"] : ["•••• | •••• | 2024-05-01 10:00:00", "•••• | - | 2024-05-01 10:00:00"],
            rows.Select(Cells));
    }
}
