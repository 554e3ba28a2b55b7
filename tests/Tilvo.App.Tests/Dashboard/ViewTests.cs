/*
 * Walks the dashboard from view to view and checks what each step shows, which scene it sets and
 * how many refreshes it starts. SignedIn signs in with plenty of identical replies queued and
 * waits until the dashboard is idle. The tests move by clicks, or through OpenHistory where a
 * history view is the starting point. They then compare the fixture's view with ViewOf, which
 * takes the scene, the shown widgets and the back button's label.
 */
using Tilvo.App.Dashboard;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Dashboard.DashboardManager;

namespace Tilvo.App.Tests.Dashboard;

/// <summary>The dashboard's views and the back button, row by row, against a scripted server.</summary>
public sealed class ViewTests : IAsyncLifetime
{
    // Every request of the chain can read this one reply, so chains may interleave freely.
    private const string AnyReply = "{\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}";
    private static readonly string[] MainView = ["ZEQStakeBUtton", "qrButton", "ButtonLogout"];

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private DashboardFixture SignedIn(string? signin = null)
    {
        _server.Reply(200, signin ?? Replies.Signin());
        // Thirty copies leave room for several refreshes in one test, as a single press on Back
        // can start two.
        for (int i = 0; i < 30; i++) _server.Reply(200, AnyReply);
        var f = new DashboardFixture(_server);
        f.SignIn();
        f.Idle();
        return f;
    }

    /// <summary>
    /// Counts refreshes by their balance request. Signing in has already made one, so the tests
    /// compare differences.
    /// </summary>
    private int Chains => _server.Requests.Count(r => r.PathAndQuery.Contains("getBalance"));

    // A history view as its list opens it: the history panel over the view it came from, the back button shown.
    private static void OpenHistory(DashboardFixture f, string scene)
    {
        var m = f.Manager;
        f.Host.Run(() =>
        {
            // HistoryZeq2 opens over the ZEQ panel, where the earlier click has already set these
            // controls. From the main view they must be switched here, or Back would start from a
            // state the list never leaves.
            if (scene != HistoryZeq2)
            {
                m.ZEQStakeBUtton.Active = false;
                m.qrButton.Active = false;
                m.ButtonBack.Active = true;
                m.ButtonLogout.Active = false;
                m.backButtonText.SetTerm(Back);
            }
            m.panelHistory!.Active = true;
            m.scene = scene;
        });
    }

    /// <summary>
    /// Each row includes the one refresh from the opening steps; Zeq and HistoryZeq add a second.
    /// From Qr the overlay stays away although a refresh runs. ELSEWHERE is a scene without a row
    /// of its own: only the opening steps apply, so the main controls appear while the scene keeps
    /// its name.
    /// </summary>
    public static TheoryData<string, string, string[], string, int, bool> Rows => new()
    {
        // start, how it was opened, shown afterwards, back label, chains started, overlay shown
        { Qr, "deposit", ["ZEQPanel", "ButtonBack"], Back, 1, false },
        { Qr, "send", ["ZEQPanel", "ButtonBack"], Back, 1, false },
        { Zeq, "", MainView, Logout, 2, true },
        { HistoryPoint, "", MainView, Logout, 1, true },
        { HistoryZeq, "", MainView, Logout, 2, true },
        { HistoryZeq2, "", ["ZEQPanel", "ButtonBack"], Back, 1, true },
        { "ELSEWHERE", "", MainView, Logout, 1, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Back_runs_the_opening_steps_then_the_row_of_the_open_view(string start, string how, string[] shown, string label, int chains, bool overlay)
    {
        var f = SignedIn();
        var m = f.Manager;
        switch (start)
        {
            case Qr:
                f.Click("ZEQStakeBUtton");
                f.Click(how == "deposit" ? "depoButton" : "SentButton");
                break;
            case Zeq: f.Click("ZEQStakeBUtton"); break;
            case HistoryZeq2: f.Click("ZEQStakeBUtton"); OpenHistory(f, start); break;
            case "ELSEWHERE": f.Host.Run(() => m.scene = start); break;
            default: OpenHistory(f, start); break;
        }
        // Taken after the view is open, so only the refreshes started by Back are counted.
        int before = Chains;

        f.Host.Run(m.BackButton);

        string after = start switch { Qr or HistoryZeq2 => Zeq, "ELSEWHERE" => start, _ => Main };
        Assert.Equal(DashboardFixture.ViewOf(after, shown, label), f.View());
        // Must be read before Idle, because the overlay goes away once the refreshes are done.
        Assert.Equal(overlay, f.Loading);
        Assert.False(f.Scanner.Running);
        f.Idle();
        Assert.Equal(chains, Chains - before);
        Assert.False(f.Loading);
        Assert.Empty(f.Dialogs);
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
    }

    [Fact]
    public void The_zeq_panel_covers_the_main_view_tiles_so_they_take_no_press()
    {
        var f = SignedIn();
        f.Click("ZEQStakeBUtton");
        // The rectangles below come from the layout, which has to catch up with the panel just
        // opened.
        f.Host.Layout();

        foreach (var name in new[] { "SwapButton", "ReceiveQR", "historyPointButton" })
        {
            var r = f.Find<Widget>(name).ScreenRect;
            // The covered tiles keep their place on screen, so the test aims at the centre of each
            // and expects the hit to land on something else.
            Assert.NotEqual(name, f.Host.HitTest(r.X + r.W / 2, r.Y + r.H / 2)?.Name);
        }
    }

    [Fact]
    public void The_views_follow_the_controls_and_the_send_fields_are_emptied_only_when_the_panel_opens()
    {
        var f = SignedIn();
        var m = f.Manager;
        Assert.Equal(DashboardFixture.ViewOf(Main, MainView, Logout), f.View());
        Assert.Equal("로그아웃", m.backButtonText.Text);
        int chains = Chains;
        f.Click("refreshRate");
        f.Idle();
        Assert.Equal(chains + 1, Chains);

        f.Click("ZEQStakeBUtton");
        Assert.Equal(DashboardFixture.ViewOf(Zeq, new[] { "ZEQPanel", "ButtonBack" }, Back), f.View());
        Assert.Equal("뒤로", m.backButtonText.Text);

        f.Click("depoButton");
        Assert.Equal(DashboardFixture.ViewOf(Qr, new[] { "ZEQPanel", "depoPanel", "ButtonBack" }, Back), f.View());
        f.Click("ButtonBack");
        Assert.Equal(Zeq, m.scene);

        f.Click("SentButton");
        Assert.Equal(DashboardFixture.ViewOf(Qr, new[] { "ZEQPanel", "sentPanel", "ButtonBack" }, Back), f.View());
        Assert.True(f.Scanner.Running);
        // "1,5" could not be sent, yet it must survive closing the panel unchanged. The fields are
        // emptied at the next opening, so the same values are read once after Back and once after
        // SentButton.
        f.Host.Run(() => { m.transferWalletInput.Text = "0xabc"; m.transferAmountInput.Text = "1,5"; });
        // A refresh that ends while the send panel is open leaves its camera on.
        f.Host.Run(m.refreshRate);
        f.Idle();
        Assert.True(f.Scanner.Running);

        f.Click("ButtonBack");
        Assert.Equal(DashboardFixture.ViewOf(Zeq, new[] { "ZEQPanel", "ButtonBack" }, Back), f.View());
        Assert.False(f.Scanner.Running);
        Assert.Equal(("0xabc", "1,5"), (m.transferWalletInput.Text, m.transferAmountInput.Text));
        f.Click("SentButton");
        Assert.Equal(("", ""), (m.transferWalletInput.Text, m.transferAmountInput.Text));
        f.Click("ButtonBack");

        // Back to the main view, then straight out: the second press signs out.
        f.Click("ButtonBack");
        Assert.Equal(DashboardFixture.ViewOf(Main, MainView, Logout), f.View());
        f.Click("ButtonLogout");
        Assert.Equal(ScreenNames.LoginScene, f.Screen);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void The_code_button_opens_the_deposit_code_and_back_returns_through_the_ZEQ_panel()
    {
        var f = SignedIn();

        f.Click("qrButton");
        // The shortcut from the main view ends in the same state as going through the ZEQ panel,
        // with that panel open underneath. Hence two presses on Back: Qr to Zeq, then Zeq to Main.
        Assert.Equal(DashboardFixture.ViewOf(Qr, new[] { "ZEQPanel", "depoPanel", "ButtonBack" }, Back), f.View());
        f.Click("ButtonBack");
        Assert.Equal(Zeq, f.Manager.scene);
        f.Click("ButtonBack");
        Assert.Equal(DashboardFixture.ViewOf(Main, MainView, Logout), f.View());
    }

    [Fact]
    public void The_deposit_code_is_the_sessions_wallet_address_drawn_at_opening_and_again_for_the_panel()
    {
        var f = SignedIn();
        var m = f.Manager;
        // Drawn once while signing in, before any panel opens; opening the deposit panel draws it
        // a second time, which makes the count of 2 below.
        Assert.Equal([(Replies.Wallet, CodeFormat.QrCode)], f.Encoder.Drawn);
        Assert.Equal(Replies.Wallet, m.qrEncode.Payload);
        Assert.Equal((Replies.Wallet, Replies.Wallet), (m.walletInputField.Text, m.walletAddress.Text));
        Assert.Same(m.walletInputField, m.qrEncode.Source);

        f.Click("ZEQStakeBUtton");
        f.Click("depoButton");

        Assert.Equal(2, f.Encoder.Drawn.Count(d => d.Text == Replies.Wallet));
        Assert.True(f.Find<CodeImage>("qrEncode").Visible);
        Assert.True(f.Find<Label>("walletAddress").Visible);
    }

    [Fact]
    public void An_empty_wallet_address_leaves_the_deposit_code_undrawn()
    {
        var f = SignedIn(Replies.Signin().Replace(Replies.Wallet, ""));

        f.Click("ZEQStakeBUtton");
        f.Click("depoButton");

        // Covers both moments of drawing, at sign-in and on opening the panel: with no address the
        // encoder is not called at either.
        Assert.Empty(f.Encoder.Drawn);
        Assert.Null(f.Manager.qrEncode.Payload);
        Assert.Equal("", f.Manager.walletAddress.Text);
    }

    [Fact]
    public void Pay_opens_the_payment_screen_whose_back_button_opens_a_fresh_dashboard()
    {
        var f = SignedIn();
        // Kept because the fixture's Manager refers to the new dashboard after the return, and the
        // two must be compared.
        var first = f.Manager;
        f.Click("ZEQStakeBUtton");

        f.Click("PayButton");
        Assert.Equal(ScreenNames.TilvoPayScene, f.Screen);
        Assert.True(first.IsDestroyed);

        f.Click("BackButton");
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
        Assert.NotSame(first, f.Manager);
        // The first dashboard was left on its ZEQ panel; the new one starts on the main view and
        // takes over nothing of that.
        Assert.Equal(DashboardFixture.ViewOf(Main, MainView, Logout), f.View());
        f.Idle();
        Assert.Empty(f.Dialogs);
    }
}
