using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.App.Tests.Payment;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Xunit.Abstractions;
using static Tilvo.App.Tests.History.HistoryListTests;

namespace Tilvo.App.Tests.Reliability;

/// <summary>Hurried hands: however the controls are hammered, one PIN entry sends one transfer or one payment.</summary>
public sealed class OneConfirmationTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Presses = 8;

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Presses a control several times within one frame, through the hit test.</summary>
    private static void PressInOneFrame(DashboardFixture f, string name, int times)
    {
        var target = f.Find<Toolkit.Widgets.Widget>(name);
        f.Host.Layout();
        var r = target.ScreenRect;
        float x = r.X + r.W / 2, y = r.Y + r.H / 2;
        for (int i = 0; i < times; i++)
        {
            f.Host.Post(new PointerDown(x, y));
            f.Host.Post(new PointerUp(x, y));
        }
        f.Host.Frame();
    }

    private static void Hammer(DashboardFixture f, string button, string how)
    {
        if (how == "clicks in one frame") PressInOneFrame(f, button, Presses);
        else if (how == "Enter repeated") { f.Host.Run(() => f.Host.SetFocus(null)); for (int i = 0; i < Presses; i++) f.Host.Post(new KeyPressed(Key.Enter)); f.Host.Frame(); }
        else f.Click(button);
    }

    /// <summary>
    /// The PIN typed on the pad; the last digit pressed twice in one frame when asked. False when the pad is no
    /// longer up: the later taps of a burst land on the pad that the first one opened, and six of them make a
    /// (wrong) entry of their own.
    /// </summary>
    private static bool EnterPin(DashboardFixture f, bool lastTwice)
    {
        if (Tilvo.App.Account.PinScript.Instance is not { Shown: true, Entry: "" }) return false;
        foreach (char d in "12345") f.Click("PinKey" + d);
        PressInOneFrame(f, "PinKey6", lastTwice ? 2 : 1);
        return true;
    }

    public static TheoryData<string, bool> Ways => new()
    {
        { "clicks in one frame", false }, { "Enter repeated", false }, { "Enter repeated", true }, { "one click", true },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void One_PIN_entry_sends_one_transfer(string how, bool lastDigitTwice)
    {
        var f = DashboardFixture.OnSendPanel(_server);
        f.Host.Run(() => { f.Manager.transferWalletInput.Text = "0xabc"; f.Manager.transferAmountInput.Text = "1"; });
        _server.Reply(200, PaymentReplies.Status("success", "done")).Reply(200, PaymentReplies.Status("success", "done"));

        Hammer(f, "TransferButton", how);
        f.Idle(); // the look-alike check reads the history before the pad comes up
        bool typed = EnterPin(f, lastDigitTwice);
        f.Idle();

        int sent = _server.Requests.Count(r => r.PathAndQuery.Contains("zeqTransferConfirm"));
        output.WriteLine($"transfer, {how}, last digit twice: {lastDigitTwice}, PIN typed: {typed} → {sent} sent, {f.Dialogs.Count} dialogs");
        Assert.Equal(typed ? 1 : 0, sent);
        Assert.Single(f.Dialogs);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void One_PIN_entry_sends_one_payment(string how, bool lastDigitTwice)
    {
        var p = new PaymentFixture(_server);
        _server.Reply(200, DashboardReplies.Rate("2", "1000"));
        p.Scan(PaymentFixture.Code());
        _server.Reply(200, PaymentReplies.Status("success", "2026-01-01 10:00:00")).Reply(200, PaymentReplies.Status("success", "2026-01-01 10:00:00"));

        Hammer(p.D, "ButtonPay", how);
        bool typed = EnterPin(p.D, lastDigitTwice);
        p.D.Idle();

        int sent = p.Count(PaymentFixture.PayConfirm);
        output.WriteLine($"payment, {how}, last digit twice: {lastDigitTwice}, PIN typed: {typed} → {sent} sent, {p.D.Dialogs.Count} dialogs");
        Assert.Equal(typed ? 1 : 0, sent);
        Assert.Single(p.D.Dialogs);
    }

    [Fact]
    public void Two_presses_of_a_lookup_give_two_dialogs()
    {
        var f = OnDashboard(_server);
        _server.Reply(200, List(Coin("1", "add", "tilvopay")));
        f.Host.Run(f.Manager.zeqPointButton);
        f.Idle();
        const string answer = "{\"status\":\"success\",\"msg\":\"zeqinternaltransfer|tx|0xabc|1|1|0|date\"}";
        _server.Reply(200, answer).Reply(200, answer);

        PressInOneFrame(f, "buttonClicked", 2);
        f.Idle();

        int sent = _server.Requests.Count(r => r.PathAndQuery.Contains("checkPayment2"));
        output.WriteLine($"lookup pressed twice → {sent} sent, {f.Dialogs.Count} dialogs");
        Assert.Equal(2, sent);
        Assert.Equal(2, f.Dialogs.Count);
    }
}
