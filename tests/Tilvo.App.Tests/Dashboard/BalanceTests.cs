using Tilvo.App.Dashboard;
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;

namespace Tilvo.App.Tests.Dashboard;

/// <summary>The refresh chain against a scripted server: what the labels read, what fails, and what stays.</summary>
public sealed class BalanceTests : IAsyncLifetime
{
    private const string Api = "/apiminers/api/v1/user/";
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no scripted reply or
    /// recorded request carries over to another case.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The sign-in reply must already be queued. The opening chain is still in flight on return,
    /// which lets callers check the overlay or hold replies back.
    /// </summary>
    private DashboardFixture SignedIn()
    {
        var f = new DashboardFixture(_server);
        f.SignIn();
        return f;
    }

    /// <summary>
    /// The first request is the sign-in, so it is skipped and index 0 is the opening chain's
    /// balance request.
    /// </summary>
    private string[] Paths => _server.Requests.Skip(1).Select(r => r.PathAndQuery).ToArray();

    /// <summary>
    /// Won is balance times zeqUsdt times usdtKrw: 12.5 * 0.0842 * 1385.2 = 1457.923, shown as
    /// 1,457.92. Coin amounts are cut after eight decimals, not rounded: 0.123456789012 ends in 78,
    /// not 79. The won figure shows as many decimals as its factors have together, two at most, so
    /// 0 * 0.05 * 1385 reads 0.00 while 100 * 2 * 1385 reads 277,000.
    /// </summary>
    [Theory]
    [InlineData("12.5", "0.0842", "1385.2", "12.<size=70%>5</size> ZEQ", "(1,457.<size=70%>92</size> KRW)")]
    [InlineData("0", "0.05", "1385", "0 ZEQ", "(0.<size=70%>00</size> KRW)")]
    [InlineData("100", "2", "1385", "100 ZEQ", "(277,000 KRW)")]
    [InlineData("0.123456789012", "1", "1", "0.<size=70%>12345678</size> ZEQ", "(0.<size=70%>12</size> KRW)")]
    [InlineData("1234567.5", "1", "1", "1,234,567.<size=70%>5</size> ZEQ", "(1,234,567.<size=70%>5</size> KRW)")]
    public void The_chain_asks_balance_rates_and_points_in_turn_and_shows_both_balances_in_won(
        string balance, string zeqUsdt, string usdtKrw, string zeqText, string krwText)
    {
        // The same amount is sent for both coins, so both won labels must read alike.
        _server.Reply(200, Replies.Signin()).Chain(balance, wzeq: balance, zeqUsdt, usdtKrw, points: "1500");
        var f = SignedIn();
        Assert.True(f.Loading);
        f.Idle();

        // Dropping the last four characters removes the space and ZEQ, leaving the amount that the
        // WZEQ label must show too.
        Assert.Equal([zeqText, krwText, zeqText[..^4] + " WZEQ", krwText, "1500"], f.Values());
        Assert.Equal([Api + "getBalance?token=" + Replies.Token, Api + "getRate", Api + "getPointPending?token=" + Replies.Token], Paths);
        Assert.False(f.Loading);
        Assert.Empty(f.Dialogs);
        var m = f.Manager;
        // Rates and points are kept as the text the server sent.
        Assert.Equal((zeqUsdt, usdtKrw, "1500"), (m.zeqUsdt, m.usdtKrw, m.pointBalance));
        Assert.Equal(zeqText[..^4], m.zeqBalance); // the display form replaces the server's text
    }

    // Each second chain follows a first one that showed 12.5 ZEQ and 3 WZEQ at 2 USDT and 1000 KRW, with 1250 points.
    public static TheoryData<string, string, string, string[]> Incomplete => new()
    {
        // No wzeq key: the ZEQ labels move on, the WZEQ ones stay, the points are still asked.
        { Balance("7", null), Rate("2", "1000"), "1500",
            ["7 ZEQ", "(14,000 KRW)", "3 WZEQ", "(6,000 KRW)", "1500"] },
        // An empty won rate: nothing moves but the points.
        { Balance("7", "8"), Rate("2", ""), "1500",
            ["12.<size=70%>5</size> ZEQ", "(25,000.<size=70%>0</size> KRW)", "3 WZEQ", "(6,000 KRW)", "1500"] },
        // A balance that is not a number, and points shown exactly as sent.
        { Balance("lots", "8"), Rate("2", "1000"), "1,500 P",
            ["12.<size=70%>5</size> ZEQ", "(25,000.<size=70%>0</size> KRW)", "3 WZEQ", "(6,000 KRW)", "1,500 P"] },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void A_value_that_cannot_be_computed_keeps_the_labels_without_an_alert_and_the_points_still_come(
        string balance, string rate, string points, string[] values)
    {
        // The first chain fills the labels with known figures; the next three replies answer the
        // refresh and carry the incomplete value.
        _server.Reply(200, Replies.Signin()).Chain("12.5", "3", "2", "1000", "1250")
            .Reply(200, balance).Reply(200, rate).Reply(200, points);
        var f = SignedIn();
        f.Idle();
        f.Host.Run(f.Manager.refreshRate);
        Assert.True(f.Loading);
        f.Idle();

        Assert.Equal(values, f.Values());
        // The last request being the points one shows that a failed valuation does not stop the
        // chain.
        Assert.EndsWith("getPointPending?token=" + Replies.Token, Paths[^1]);
        Assert.Empty(f.Dialogs);
        Assert.False(f.Loading);
        // The failure is reported in the log alone, as no dialog may be open.
        Assert.Contains(f.Errors, e => e.StartsWith("Cannot value the balance in KRW"));
    }

    private const string DecimalMax = "79228162514264337593543950335";
    private const string Unusable = "Cannot value the balance in KRW: the rates are unusable.";

    // zeqUsdt, usdtKrw, the error logged, and what the card then reads; each chain follows one that showed 12.5 ZEQ
    // and 3 WZEQ at 2 USDT and 1000 KRW. Unusable rates show the balances with no won value, as before any rates.
    public static TheoryData<string, string, string?, string[]> UnusableRates => new()
    {
        { "0", "1000", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        { "2", "0", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        { "-1", "1000", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        { "2", "-0.5", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        { "NaN", "1000", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        { "Infinity", "1000", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        { "1e-43", "1000", Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        // 1 KRW comes to no coin at all at these two rates.
        { DecimalMax, DecimalMax, Unusable, ["7 ZEQ", "(- KRW)", "8 WZEQ", "(- KRW)", "1500"] },
        // Usable rates whose won value does not fit the decimal type: nothing moves, as for a rate that is no number.
        { DecimalMax, "1000", "Cannot value the balance in KRW: the value is too large.",
            ["12.<size=70%>5</size> ZEQ", "(25,000.<size=70%>0</size> KRW)", "3 WZEQ", "(6,000 KRW)", "1500"] },
        { "0.0000001", "1000", null, ["7 ZEQ", "(0.<size=70%>00</size> KRW)", "8 WZEQ", "(0.<size=70%>00</size> KRW)", "1500"] },
        { "2", "1000", null, ["7 ZEQ", "(14,000 KRW)", "8 WZEQ", "(16,000 KRW)", "1500"] },
    };

    [Theory]
    [MemberData(nameof(UnusableRates))]
    public void Rates_that_give_no_usable_won_value_show_none_without_an_alert_and_the_points_still_come(
        string zeqUsdt, string usdtKrw, string? error, string[] values)
    {
        _server.Reply(200, Replies.Signin()).Chain("12.5", "3", "2", "1000", "1250").Chain("7", "8", zeqUsdt, usdtKrw, "1500");
        var f = SignedIn();
        f.Idle();
        f.Host.Run(f.Manager.refreshRate);
        f.Idle();

        Assert.Equal(values, f.Values());
        Assert.EndsWith("getPointPending?token=" + Replies.Token, Paths[^1]);
        Assert.Empty(f.Dialogs);
        Assert.False(f.Loading);
        Assert.Equal((zeqUsdt, usdtKrw), (f.Manager.zeqUsdt, f.Manager.usdtKrw));
        Assert.Equal(error is null ? [] : [error], f.Errors.Where(e => e.StartsWith("Cannot value")).Distinct());
    }

    /// <summary>
    /// The ways a request can fail: an error status, a connection dropped without a reply, and a
    /// good status whose body cannot be read as JSON.
    /// </summary>
    public enum Failure { Http500, Dropped, NotJson }

    /// <summary>
    /// The stage is the index of the failing request: 0 balance, 1 rates, 2 points. Three stages by
    /// three failures less the one left out gives eight cases.
    /// </summary>
    public static TheoryData<int, Failure> Failures()
    {
        var data = new TheoryData<int, Failure>();
        foreach (int stage in new[] { 0, 1, 2 })
            foreach (var failure in Enum.GetValues<Failure>())
                if (!(failure == Failure.NotJson && stage == 2)) // the points are shown whatever they hold
                    data.Add(stage, failure);
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_hides_the_overlay_ends_the_chain_and_its_BACK_signs_out_from_the_main_view(int stage, Failure failure)
    {
        _server.Reply(200, Replies.Signin());
        if (stage > 0) _server.Reply(200, Balance("12.5", "3"));
        if (stage > 1) _server.Reply(200, Rate("2", "1000"));
        _ = failure switch
        {
            Failure.Http500 => _server.Reply(500, "{\"balance\":\"99\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}"),
            Failure.Dropped => _server.Drop(),
            _ => _server.Reply(200, "<html>busy</html>"),
        };
        var f = SignedIn();
        f.Idle();

        string term = stage == 1 ? DashboardManager.ExchangeServerDown : Alerts.WalletServerDown;
        var texts = f.Host.Localization;
        Assert.Equal((texts.Get("ALERT"), texts.Get(term), texts.Get("BACK")), f.Alert());
        Assert.NotEqual(term, texts.Get(term)); // shown in Korean
        Assert.False(f.Loading);
        Assert.Equal(stage + 1, Paths.Length); // nothing after the failed request
        // Only a chain that got its rates shows balances; the points label keeps what it had.
        Assert.Equal(stage == 2
            ? ["12.<size=70%>5</size> ZEQ", "(25,000.<size=70%>0</size> KRW)", "3 WZEQ", "(6,000 KRW)", "-"]
            : ["- ZEQ", "(- KRW)", "- WZEQ", "(- KRW)", "-"], f.Values());
        if (failure != Failure.NotJson) Assert.Contains(f.Errors, e => e.StartsWith("Error: "));

        f.Click("m_Buttons[0]");
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        Assert.Empty(f.Dialogs);
    }

    /// <summary>
    /// Runs each transfer to its end, body included, before the request call returns: the order in which a reply
    /// that the HTTP client finished on its own threads can meet a user-interface thread that has not yet reached
    /// its await. The transfer itself is the real one, over the socket.
    /// </summary>
    private sealed class FinishedBeforeAwaited() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        // Blocking here makes the returned task already complete, so the caller's await goes on at
        // once instead of yielding.
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var response = base.SendAsync(request, token).GetAwaiter().GetResult();
            // Reading the body here as well makes a reply cut in the middle fail inside this call.
            // GetResult rethrows the original exception, not an AggregateException.
            response.Content.LoadIntoBufferAsync(token).GetAwaiter().GetResult();
            return Task.FromResult(response);
        }
    }

    [Theory]
    // the controls pressed (the last one starts the chain), the request that fails, and how
    [InlineData("refreshRate", 0, "cut")]
    [InlineData("refreshRate", 1, "cut")]
    [InlineData("refreshRate", 2, "cut")]
    [InlineData("refreshRate", 0, "500")]
    [InlineData("refreshRate", 0, "dropped")]
    // Back from these views starts a second chain besides the opening steps' one: both fail here.
    [InlineData("ZEQStakeBUtton,ButtonBack", 0, "every 500")]
    [InlineData("zeqPointButton,ButtonBack", 0, "every 500")]
    public void A_chain_that_fails_before_its_task_awaits_still_leaves_the_overlay_hidden_behind_its_alert(string controls, int stage, string fault)
    {
        using var http = new HttpClient(new FinishedBeforeAwaited());
        // The opening chain succeeds, so that the failure under test belongs to the last press.
        _server.Reply(200, Replies.Signin()).Chain();
        var f = new DashboardFixture(_server, http: http);
        f.SignIn();
        f.Idle();
        string[] presses = controls.Split(',');
        // All presses but the last only lead to the right view, and each is left to settle before
        // the next.
        foreach (var press in presses[..^1])
        {
            // The point view asks for a history list when it opens, so it needs a reply of its own
            // ahead of the failing one.
            if (press == "zeqPointButton") _server.Reply(200, Tilvo.App.Tests.History.HistoryListTests.List());
            f.Click(press);
            f.Idle();
        }

        if (stage > 0) _server.Reply(200, Balance("12.5", "3"));
        if (stage > 1) _server.Reply(200, Rate("2", "1000"));
        // The first three arms spoil a single request. The last changes the answer to every
        // unscripted request, because two chains start there and both have to fail.
        _ = fault switch
        {
            "cut" => _server.DropMidReply(Balance("99", "99") + new string(' ', 4000)),
            "500" => _server.Reply(500, ""),
            "dropped" => _server.Drop(),
            _ => _server.Otherwise(500, ""),
        };
        f.Click(presses[^1]);
        f.Idle();

        string term = f.Host.Localization.Get(stage == 1 ? DashboardManager.ExchangeServerDown : Alerts.WalletServerDown);
        Assert.NotEmpty(f.Dialogs);
        // Two failing chains may leave more than one alert, so the number is left open but all
        // must carry the same text.
        Assert.All(f.Dialogs, d => Assert.Equal(term, d.Find<Tilvo.Toolkit.Widgets.Label>("m_Body")!.Text));
        Assert.False(f.Loading);
    }

    [Fact]
    public void The_alerts_BACK_in_the_deposit_panel_returns_to_the_ZEQ_panel()
    {
        _server.Reply(200, Replies.Signin()).Chain().Reply(500, "").Chain();
        var f = SignedIn();
        f.Idle();
        f.Click("ZEQStakeBUtton");
        f.Click("depoButton");
        f.Host.Run(f.Manager.refreshRate);
        f.Idle();
        Assert.Equal(f.Host.Localization.Get(Alerts.WalletServerDown), f.Alert().Body);

        f.Click("m_Buttons[0]");

        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
        Assert.Equal(DashboardFixture.ViewOf(DashboardManager.Zeq, new[] { "ZEQPanel", "ButtonBack" }, DashboardManager.Back), f.View());
        f.Idle();
        Assert.Empty(f.Dialogs);
    }

    [Fact]
    public void Signing_out_while_the_chain_runs_applies_none_of_its_replies()
    {
        var release = new TaskCompletionSource();
        _server.Reply(200, Replies.Signin()).Reply(200, Balance("12.5", "3"), release.Task).Chain();
        var f = SignedIn();
        f.RunUntil(() => _server.Requests.Count == 2);
        var manager = f.Manager;
        Assert.True(f.Loading);

        f.Click("ButtonLogout"); // the top bar stays usable under the overlay
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        release.SetResult();
        f.Idle();

        Assert.True(manager.IsDestroyed);
        Assert.Null(manager.zeqBalance);
        Assert.Equal("- ZEQ", manager.zeqText.Text);
        Assert.All(Paths, p => Assert.Contains("getBalance", p)); // no rates were asked for
        Assert.Empty(f.Dialogs);
        Assert.DoesNotContain(f.Services.LogLines.Lines, l => l.Text.StartsWith("Response: {"));
    }

    [Theory]
    [InlineData("1234", "1,234 ZEQ", "(2,468,000 KRW)")]
    [InlineData("12.5", "12.<size=70%>5</size> ZEQ", "(25,000.<size=70%>0</size> KRW)")]
    public void Two_overlapping_chains_show_the_same_figures_without_an_error_and_both_ask_for_points(
        string balance, string zeqText, string krwText)
    {
        // Both balance replies come before either rates reply, as when refresh is pressed right after opening.
        var balances = new TaskCompletionSource();
        // The first chain to value a balance replaces zeqBalance with its display form, such as
        // 1,234 or 12.5 with markup around the decimals. The second must still value the balance
        // without trying to read that form as a number.
        var rates = new TaskCompletionSource();
        _server.Reply(200, Replies.Signin())
            .Reply(200, Balance(balance, "0.5"), balances.Task).Reply(200, Balance(balance, "0.5"), balances.Task)
            .Reply(200, Rate("2", "1000"), rates.Task).Reply(200, Rate("2", "1000"), rates.Task)
            .Reply(200, "10").Reply(200, "10");
        var f = SignedIn();
        f.Host.Run(f.Manager.refreshRate);
        // Three requests are the sign-in and both balances; five, further down, adds both rates.
        // Waiting for these counts fixes the overlap.
        f.RunUntil(() => _server.Requests.Count == 3);
        balances.SetResult();
        f.RunUntil(() => _server.Requests.Count == 5);
        rates.SetResult();
        f.Idle();

        Assert.Equal([zeqText, krwText, "0.<size=70%>5</size> WZEQ", "(1,000.<size=70%>0</size> KRW)", "10"], f.Values());
        Assert.Equal(2, Paths.Count(p => p.Contains("getPointPending")));
        Assert.DoesNotContain(f.Errors, e => e.StartsWith("Cannot value"));
        Assert.Empty(f.Dialogs);
        Assert.False(f.Loading);
    }

    [Theory]
    // The way into a view whose way back starts two chains at once, and whether the figures are hidden.
    [InlineData("zeqPointButton", false)]
    [InlineData("zeqPointButtonWzeq", false)]
    [InlineData("ZEQStakeBUtton", false)]
    [InlineData("history alert", false)] // the failed list's BACK
    [InlineData("zeqPointButtonWzeq", true)]
    public void Back_from_a_view_that_refreshes_twice_values_the_servers_balances_at_the_latest_rates_without_an_error(
        string way, bool hidden)
    {
        _server.Reply(200, Replies.Signin()).Chain();
        var f = SignedIn();
        f.Idle();
        if (hidden) f.Click("HideBalances");
        if (way == "history alert")
        {
            _server.Reply(500, "");
            f.Click("zeqPointButton");
            f.Idle();
            Assert.Equal(f.Host.Localization.Get(Alerts.WalletServerDown), f.Alert().Body);
        }
        else
        {
            // The history views load a list on opening; the ZEQ panel is entered without a
            // scripted reply.
            if (way != "ZEQStakeBUtton") _server.Reply(200, Tilvo.App.Tests.History.HistoryListTests.List());
            f.Click(way);
            f.Idle();
        }

        // Both balance replies come first, then the two rates replies one after the other, the price having moved.
        var balances = new TaskCompletionSource();
        // Separate gates let the first chain finish its valuation at the old price before the
        // second gets the new one.
        var firstRate = new TaskCompletionSource();
        var secondRate = new TaskCompletionSource();
        _server.Reply(200, Balance("7", "0.5"), balances.Task).Reply(200, Balance("7", "0.5"), balances.Task)
            .Reply(200, Rate("2", "1000"), firstRate.Task).Reply(200, Rate("3", "1000"), secondRate.Task)
            .Reply(200, "10").Reply(200, "11");
        int before = _server.Requests.Count;
        f.Click(way == "history alert" ? "m_Buttons[0]" : "ButtonBack");
        Assert.Equal(DashboardManager.Main, f.Manager.scene);
        f.RunUntil(() => _server.Requests.Count == before + 2);
        balances.SetResult();
        f.RunUntil(() => _server.Requests.Count == before + 4);
        firstRate.SetResult();
        // The fifth request is the first chain's points, asked after its rates were handled, so
        // releasing the second rates now gives a fixed order.
        f.RunUntil(() => _server.Requests.Count == before + 5);
        secondRate.SetResult();
        f.Idle();

        // Figures at the later price of 3: 7 * 3 * 1000 = 21,000 and 0.5 * 3 * 1000 = 1,500.0. The
        // points are those of the second reply.
        string[] latest = ["7 ZEQ", "(21,000 KRW)", "0.<size=70%>5</size> WZEQ", "(1,500.<size=70%>0</size> KRW)", "11"];
        if (hidden)
        {
            // The labels stay masked during both chains; showing them again must bring up the
            // latest figures.
            Assert.Equal(Enumerable.Repeat(DashboardManager.Masked, 5), f.Values());
            f.Click("HideBalances");
        }
        Assert.Equal(latest, f.Values());
        Assert.Equal(("7", "0.<size=70%>5</size>"), (f.Manager.zeqBalance, f.Manager.wzeqBalance));
        Assert.DoesNotContain(f.Errors, e => e.StartsWith("Cannot value"));
        Assert.Empty(f.Dialogs);
        Assert.False(f.Loading);
    }

    [Fact]
    public void The_eye_masks_every_figure_through_refreshes_and_screen_changes_until_pressed_again_or_a_new_sign_in()
    {
        string[] masked = Enumerable.Repeat(DashboardManager.Masked, 5).ToArray();
        _server.Reply(200, Replies.Signin()).Chain()
            .Chain("7", "8", "2", "1000", "1500") // the refresh while hidden
            .Chain("9", "1", "1", "1000", "99"); // the fresh dashboard after the payment screen
        var f = SignedIn();
        f.Idle();
        string[] first = ["12.<size=70%>5</size> ZEQ", "(25,000.<size=70%>0</size> KRW)", "3 WZEQ", "(6,000 KRW)", "1250"];
        Assert.Equal(first, f.Values());

        f.Click("HideBalances");
        Assert.Equal(masked, f.Values());
        Assert.Equal(DashboardManager.Masked, f.TextOf("zeqText")); // what the widget tree reads

        f.Click("refreshRate");
        f.Idle();
        Assert.Equal(masked, f.Values());
        Assert.Equal("1500", f.Manager.pointBalance);

        f.Click("PayButton");
        f.Click("BackButton");
        Assert.Equal(masked, f.Values()); // even before the new screen's replies
        f.Idle();
        Assert.Equal(masked, f.Values());

        f.Click("HideBalances");
        Assert.Equal(["9 ZEQ", "(9,000 KRW)", "1 WZEQ", "(1,000 KRW)", "99"], f.Values());
        f.Click("HideBalances");
        Assert.Equal(masked, f.Values());

        f.Click("ButtonLogout");
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        f.Idle(); // signing out refreshes once more; the server's default answers it, however late it arrives
        _server.ReplyTo(AccountApi.Signin, 200, Replies.Signin()).Chain("5", "5", "1", "1000", "10");
        f.SignIn();
        Assert.Equal(["- ZEQ", "(- KRW)", "- WZEQ", "(- KRW)", "-"], f.Values());
        f.Idle();
        Assert.Equal(["5 ZEQ", "(5,000 KRW)", "5 WZEQ", "(5,000 KRW)", "10"], f.Values());
        Assert.Empty(f.Dialogs);
    }
}
