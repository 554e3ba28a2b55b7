using Tilvo.App.Dashboard;
using Tilvo.App.Payment;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.App.Tests.Payment;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Dashboard.DashboardManager;

namespace Tilvo.App.Tests.Shell;

/// <summary>
/// Escape inside a screen's own views, against a scripted server: it steps back out of the open view as the
/// view's back button does, and only in the main view is it the phone's back key (the notice, then quit). It
/// never signs out or leaves the screen, which the main view's back button does.
/// </summary>
public sealed class ViewEscapeTests : IAsyncLifetime
{
    // One reply that every request of both screens can read: balances, rates, pending points, empty lists.
    private const string AnyReply = "{\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\",\"msg\":\"success\",\"messages\":[]}";
    private static readonly string[] MainView = ["ZEQStakeBUtton", "qrButton", "ButtonLogout"];
    private static readonly string[] ZeqView = ["ZEQPanel", "ButtonBack"];

    private ScriptedServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        _server.Otherwise(200, AnyReply);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string Receive = "(receive)", Scan = "(scan)";

    public static TheoryData<string, string[], string> DashboardViews => new()
    {
        // the view, the presses that open it from the main view, what one Escape leaves open
        { "ZEQ panel", ["ZEQStakeBUtton"], DashboardFixture.ViewOf(Main, MainView, Logout) },
        { "deposit panel", ["ZEQStakeBUtton", "depoButton"], DashboardFixture.ViewOf(Zeq, ZeqView, Back) },
        { "deposit code from the main view", ["qrButton"], DashboardFixture.ViewOf(Zeq, ZeqView, Back) },
        { "send panel", ["ZEQStakeBUtton", "SentButton"], DashboardFixture.ViewOf(Zeq, ZeqView, Back) },
        { "receive panel", ["ReceiveQR"], DashboardFixture.ViewOf(Main, MainView, Logout) },
        { "point history", ["historyPointButton"], DashboardFixture.ViewOf(Main, MainView, Logout) },
        { "ZEQ history", ["zeqPointButton"], DashboardFixture.ViewOf(Main, MainView, Logout) },
        { "WZEQ history", ["zeqPointButtonWzeq"], DashboardFixture.ViewOf(Main, MainView, Logout) },
        { "ZEQ history of the ZEQ panel", ["ZEQStakeBUtton", "zeqPointButton2"], DashboardFixture.ViewOf(Zeq, ZeqView, Back) },
    };

    public static TheoryData<string, string[], string> PaymentViews => new()
    {
        { "receive panel", [Receive], "MAIN: " },
        { "scan panel", ["ShowSent"], "MAIN: " },
        { "pay panel", ["ShowSent", Scan], "MAIN: " },
        { "point history", ["historyPointButton"], "MAIN: " },
        { "payment history", ["zeqPointButton"], "MAIN: " },
    };

    [Theory]
    [MemberData(nameof(DashboardViews))]
    public void Escape_steps_back_out_of_each_dashboard_view_and_is_the_back_key_only_in_the_main_view(string view, string[] open, string after)
    {
        _server.Reply(200, Replies.Signin());
        var f = new DashboardFixture(_server);
        f.SignIn();
        f.Idle();
        string Shown() => f.View() + (f.Scanner.Running ? " (camera on)" : "");

        StepsBack(f, view, () => Open(f, open), Shown, after, ScreenNames.DashboardScene);
    }

    [Theory]
    [MemberData(nameof(PaymentViews))]
    public void Escape_steps_back_out_of_each_payment_view_and_is_the_back_key_only_in_the_main_view(string view, string[] open, string after)
    {
        var p = new PaymentFixture(_server);
        string Shown()
        {
            var m = p.M;
            var panels = new Widget[] { m.panelReceive, m.panelSent, m.panelPay, m.panelHistory }.Where(w => w.Visible).Select(w => w.Name);
            return $"{m.scene}: {string.Join(", ", panels)}" + (m.waitPayment ? " (polling)" : "") + (p.D.Scanner.Running ? " (camera on)" : "");
        }
        void OpenView()
        {
            foreach (var step in open)
            {
                if (step == Receive) p.Receive("10000");
                else if (step == Scan) p.D.Host.Run(() => p.D.Scanner.Offer(PaymentFixture.Code()));
                else p.D.Click(step);
                p.D.Idle();
            }
        }

        StepsBack(p.D, view, OpenView, Shown, after, ScreenNames.TilvoPayScene);
    }

    /// <summary>
    /// Opens the view and presses Escape, as the window sends it and as a key, each time checking what it left open;
    /// then Escape in the main view shows the notice and a second one quits, the screen never changed.
    /// </summary>
    private static void StepsBack(DashboardFixture f, string view, Action open, Func<string> shown, string after, string screen)
    {
        foreach (InputEvent escape in new InputEvent[] { new BackKey(), new KeyPressed(Key.Escape) })
        {
            open();
            Assert.NotEqual(after, shown());
            Gestures.Send(f.Host, escape);
            Assert.Equal(after, shown());
            Assert.Equal(screen, f.Screen);
            Assert.Equal(0, Notice(f).Color.A);
            // Out of the ZEQ panel too, to the main view.
            if (after.StartsWith(Zeq + ":")) Gestures.Send(f.Host, new BackKey());
            f.Idle();
            Assert.Empty(f.Dialogs);
        }

        Gestures.Send(f.Host, new BackKey());
        Assert.Equal(1, Notice(f).Color.A);
        Assert.Equal(screen, f.Screen);
        Assert.False(f.Services.Quit.Quitted, view);
        Gestures.Send(f.Host, new BackKey());
        Assert.True(f.Services.Quit.Quitted, view);
    }

    private static void Open(DashboardFixture f, string[] presses)
    {
        foreach (var press in presses) f.Click(press);
        f.Idle();
    }

    private static Panel Notice(HostFixture f) => exitController.Instance!.Widget.Find<Panel>("panel")!;

    [Fact]
    public void Escape_while_a_list_loads_steps_back_as_the_back_button_above_the_overlay_does()
    {
        var held = new TaskCompletionSource();
        _server.Reply(200, Replies.Signin());
        var f = new DashboardFixture(_server);
        f.SignIn();
        f.Idle();
        _server.Reply(200, AnyReply, held.Task);
        f.Click("historyPointButton");
        Assert.True(f.Loading);

        Gestures.Send(f.Host, new BackKey());
        Assert.Equal(DashboardFixture.ViewOf(Main, MainView, Logout), f.View());
        Assert.Equal(0, Notice(f).Color.A);

        held.SetResult();
        f.Idle();
        Assert.Empty(f.Dialogs);
        Assert.False(f.Loading);
        Assert.Equal(DashboardFixture.ViewOf(Main, MainView, Logout), f.View());
        Assert.Equal(ScreenNames.DashboardScene, f.Screen);
    }

    // The payment flows' alerts end receiving and paying in the main view and leave a history open there.
    [Fact]
    public void Escape_closes_a_history_left_open_in_the_payment_screens_main_view_and_stays_on_the_screen()
    {
        var p = new PaymentFixture(_server);
        p.D.Click("historyPointButton");
        p.D.Idle();
        p.D.Host.Run(p.M.StopQR);
        Assert.Equal((TilvoManager.Main, true), (p.M.scene, p.M.panelHistory.Visible));

        Gestures.Send(p.D.Host, new BackKey());
        Assert.False(p.M.panelHistory.Visible);
        Assert.Equal(ScreenNames.TilvoPayScene, p.D.Screen);
        Assert.Equal(0, Notice(p.D).Color.A);
        Gestures.Send(p.D.Host, new BackKey());
        Assert.Equal(1, Notice(p.D).Color.A);
        Assert.Equal(ScreenNames.TilvoPayScene, p.D.Screen);
    }
}
