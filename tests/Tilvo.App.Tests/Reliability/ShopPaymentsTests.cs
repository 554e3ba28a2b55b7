/*
 * Signs a shop in on a headless client, opens the payment screen and has it request and receive
 * 100 payments on the virtual clock. The payer has no client: the test reads the request's code
 * from the shop's screen and pays it directly in the sandbox's ledger, and the shop then learns of
 * it by its own check. The census after the first payment is the baseline that each later payment
 * must return to, so a leftover shows at the payment that caused it.
 */
using Tilvo.App.Account;
using Tilvo.App.Payment;
using Tilvo.App.Shell;
using Tilvo.App.Tests.CodeGen;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;
using Xunit.Abstractions;

namespace Tilvo.App.Tests.Reliability;

/// <summary>
/// A shop paid again and again on the virtual clock, against the sandbox: each request's dialogs, checks and code
/// go with it, so controllers, timers, requests, widgets and code images stay at their level after the first.
/// </summary>
public sealed class ShopPaymentsTests(ITestOutputHelper output)
{
    private const int Payments = 100;

    private sealed record Census(int Behaviours, int Timers, int InFlight, int Widgets, int Textures)
    {
        public override string ToString() =>
            $"{Behaviours} controllers, {Timers} timers pending, {InFlight} requests in flight, {Widgets} widgets, {Textures} code images";
    }

    [Fact]
    public async Task A_hundred_paid_requests_leave_the_payment_screen_as_the_first_one_did()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var services = new HeadlessServices();
        var host = new UiHost(services.Build(HostFixture.Strings(), encoder: new FakeEncoder()));
        var driver = new HeadlessDriver(host, services.Clock);
        string address = sandbox.BaseAddress.AbsoluteUri;
        new TilvoApp(host, new TilvoSettings(sandbox.BaseAddress, address + "explorer/tx/", address + "store")).Start();
        var script = LoginScript.Instance!;
        host.Run(() =>
        {
            script.username.Text = "demoshop";
            script.password.Text = "shop1234";
            script.SigninButton();
        });
        Assert.True(driver.Idle(TimeSpan.FromSeconds(10)));
        Press(host, "PayButton");
        Assert.True(driver.Idle(TimeSpan.FromSeconds(10)));
        Assert.Equal(ScreenNames.TilvoPayScene, host.ActiveScreen);
        // The callback returns the token it is given, so the reply is the bare token that the
        // ledger takes as the payer's identity in each payment.
        string payer = (await sandbox.Ledger.SignInAsync("demouser", "tilvo1234", "1", "127.0.0.1", (_, token) => token)).Reply!;

        void OnePayment(int i)
        {
            Press(host, "ShowReceive");
            Assert.True(driver.Idle(TimeSpan.FromSeconds(10)));
            // Each request asks for a different amount, from 100 for the first to 199 for the
            // last.
            host.Run(() => WidgetQuery.Topmost<InputField>(host, "m_Input")!.Text = (100 + i).ToString());
            Press(host, "m_Buttons[0]");
            // The fields after the first are handed to the ledger as they stand; field 1 also
            // identifies the payment and must appear on the shop's success dialog below.
            var code = host.LiveBehaviours.OfType<TilvoManager>().Single().inputQR.Text.Split('|');
            var (outcome, _) = sandbox.Ledger.Pay(payer, code[1], code[2], code[3], code[4], code[5]);
            Assert.Equal(PaymentOutcome.Paid, outcome);
            // Long enough to pass the next check, which comes every 5 seconds; Idle then lets its
            // request finish.
            driver.Wait(TimeSpan.FromSeconds(5.5));
            Assert.True(driver.Idle(TimeSpan.FromSeconds(10)));
            Assert.Equal(code[1], WidgetQuery.Topmost<Label>(host, "m_TXID")?.Text);
            Press(host, "m_Buttons[0]");
            // The check that was due when the payment was seen has nothing left to do.
            driver.Wait(TimeSpan.FromSeconds(6));
        }

        OnePayment(0);
        // Taken after one payment, not before it, so that whatever the first use of the dialogs
        // creates and keeps belongs to the baseline.
        var first = Count(host);
        for (int i = 1; i < Payments; i++)
        {
            OnePayment(i);
            Assert.Equal(first, Count(host));
        }
        output.WriteLine($"after 1 and after {Payments} payments: {first}");
        // Equal counts alone would also hold if the first payment had left a dialog open and it
        // had stayed there.
        Assert.Empty(WidgetQuery.Dialogs(host));
    }

    private static void Press(UiHost host, string name)
    {
        // A missing button stops the test with its name, which tells more than a failed census
        // later on.
        var button = WidgetQuery.Topmost<Button>(host, name) ?? throw new InvalidOperationException(name + " is not there");
        Gestures.Press(host, button);
        host.Frame();
    }

    /// <summary>
    /// Counts the pending timers instead of asking whether there are any, so one extra timer per
    /// payment would show even where some are normal.
    /// </summary>
    private static Census Count(UiHost host) => new(host.LiveBehaviours.Count(), host.Scheduler.PendingCount, host.InFlight,
        host.AllWidgets().Count(), host.AllWidgets().OfType<Panel>().Count(p => p.Texture is not null));
}
