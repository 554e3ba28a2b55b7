/*
 * Drives the receive flow of a signed-in client against a scripted server and asserts on what
 * TilvoManager shows and sends. A test builds a PaymentFixture, mostly through Receiving, which
 * queues the rates reply and confirms the amount dialog. It then queues a reply for the coming
 * check, advances the clock past the interval and idles so that the reply is handled before
 * anything is asserted. Replies are queued ahead of the step that requests them, so their order
 * has to match the order of the requests. Counting the checkPayment requests shows whether polling
 * went on or stopped.
 */
using Tilvo.App.Dialogs;
using Tilvo.App.Payment;
using Tilvo.App.Tests.Account;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Payment.TilvoManager;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;
using static Tilvo.App.Tests.Payment.PaymentReplies;

namespace Tilvo.App.Tests.Payment;

/// <summary>Receiving a payment on the virtual clock: the code shown, the checks every five seconds, their outcomes.</summary>
public sealed class ReceiveTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits InitializeAsync
    /// first, so no script or recorded request carries over between cases.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The fixture's constructor uses up the sign-in and dashboard replies, so the rates reply is
    /// queued only after it, and before Receive opens the dialog that asks for the rates.
    /// </summary>
    private PaymentFixture Receiving(string? krw, string zeqUsdt = "1", string usdtKrw = "1000")
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate(zeqUsdt, usdtKrw));
        f.Receive(krw);
        return f;
    }

    /// <summary>
    /// The KRW rate stays at Receiving's default of 1000. 10000 / (1.3333334 × 1000) is about
    /// 7.4999996 and must come out as 7.5; 10000 / (1.4285714 × 1000) is about 7.0000001 and must
    /// come out as 7. A typed 0 has to behave like no amount at all.
    /// </summary>
    public static TheoryData<string?, string, string, string, string, string> Amounts => new()
    {
        // typed KRW, rates, code's KRW and coin pieces, the two labels (the coin label's term when none is asked)
        { null, "1", "0", "0", SenderFills, "" },
        { "0", "1", "0", "0", SenderFills, "" },
        { "10000", "1.3333334", "10000", "7.5", "7.<size=70%>5</size> WZEQ", "(10,000.00 KRW)" },
        { "10000", "1.4285714", "10000", "7", "7.00000000 WZEQ", "(10,000.00 KRW)" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void The_code_carries_the_typed_amount_and_the_panel_shows_it(string? krw, string zeqUsdt, string codeKrw, string codeZeq,
        string zeqLabel, string krwLabel)
    {
        var f = Receiving(krw, zeqUsdt);
        var m = f.M;

        var pieces = PaymentCode.Split(m.inputQR.Text);
        // The last two pieces are the merchant name and the verified flag, here empty and "0";
        // wallet and user name are those of the signed-in account.
        Assert.Equal([PaymentCode.Marker, m.receiveUID!, codeKrw, codeZeq, Replies.Wallet, "demouser", "", "0"], pieces);
        // The request id is a lower-case version 4 UUID: the fixed 4 is the version digit and
        // [89ab] the variant digit.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", m.receiveUID);
        Assert.Equal(m.inputQR.Text, m.qrEncode.Payload);
        // A label showing a translatable term is compared by that term, so the expectation does
        // not depend on the language; otherwise Term is null and the text is compared.
        Assert.Equal(zeqLabel, m.amountZEQ.Term ?? m.amountZEQ.Text);
        Assert.Equal(krwLabel, m.amountKRW.Text);
        Assert.Equal(Replies.Wallet, m.walletAddress.Text);
        Assert.Equal((Qr, true, true), (m.scene, m.waitPayment, m.panelReceive.Visible));
    }

    [Fact]
    public void Each_check_starts_five_seconds_after_the_code_or_the_previous_reply_and_back_stops_them()
    {
        var f = Receiving("10000");
        f.Wait(4.9);
        Assert.Equal(0, f.Count(PaymentFixture.CheckPayment));

        // The first reply takes three seconds to come: the next check is measured from its arrival.
        var slow = new TaskCompletionSource();
        // The task holds the reply back until SetResult, so the request is already counted while
        // its answer is still outstanding.
        _server.Reply(200, Status("fail", "Payment not received yet"), slow.Task);
        f.Wait(0.2);
        f.D.RunUntil(() => f.Count(PaymentFixture.CheckPayment) == 1);
        Assert.Equal([("token", Replies.Token), ("txid", f.M.receiveUID!)], f.Requests.Last().Fields);
        f.Wait(3);
        slow.SetResult();
        f.D.Idle();
        // About 13 seconds after the code. Had the interval run from the sending of the first
        // check at about 5 seconds, the second would have gone out near 10 and the count would be
        // 2.
        f.Wait(4.9);
        Assert.Equal(1, f.Count(PaymentFixture.CheckPayment));
        _server.Reply(200, "not json at all");
        f.Wait(0.2);
        f.D.Idle();
        Assert.Equal(2, f.Count(PaymentFixture.CheckPayment));

        // A reply that cannot be read counts as "not yet"; back then ends the polling: the timer finds it off.
        f.D.Click("BackButton");
        Assert.Equal((Main, false, false), (f.M.scene, f.M.waitPayment, f.M.panelReceive.Visible));
        // Longer than two intervals, so a timer that survived the Back press would show up in the
        // count.
        f.Wait(12);
        Assert.Equal(2, f.Count(PaymentFixture.CheckPayment));
        Assert.Empty(f.D.Dialogs);
    }

    [Fact]
    public void A_new_request_within_five_seconds_of_leaving_polls_in_two_chains_side_by_side()
    {
        // Timeline: the first code appears at 0 and its timer is due at 5; the second appears at 2
        // and is due at 7. The waits reach 5.1 and 7.1. The first chain could not check again
        // before about 10, so the request at 7 belongs to the second chain.
        var f = Receiving(null);
        f.Wait(2);
        f.D.Click("BackButton");
        _server.Reply(200, Rate("1", "1000"));
        f.Receive(null);
        string second = f.M.receiveUID!;
        _server.Reply(200, Status("fail", "")).Reply(200, Status("fail", ""));

        f.Wait(3.1); // the first code's timer
        f.D.Idle();
        f.Wait(2.0); // the second code's timer
        f.D.Idle();
        var checks = f.Requests.Where(r => r.PathAndQuery.Contains(PaymentFixture.CheckPayment)).ToArray();
        // Both chains ask about the second id: the timer left over from the first code uses the
        // request now on screen, not the one it was started for.
        Assert.Equal([second, second], checks.Select(r => f.Fields(r)["txid"]));
    }

    [Fact]
    public void A_transport_failure_ends_the_polling_with_its_alert_and_back_returns_to_the_main_view()
    {
        var f = Receiving("10000");
        _server.Drop();
        f.Wait(5.1);
        f.D.Idle();
        Assert.Equal((f.T("ALERT"), f.T(Alerts.UnableToProcess), f.T("BACK")), f.D.Alert());
        // Four intervals pass without another request, although the alert is still open and nobody
        // has pressed Back.
        f.Wait(20);
        Assert.Equal(1, f.Count(PaymentFixture.CheckPayment));

        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false, false), (f.M.scene, f.M.waitPayment, f.M.panelReceive.Visible));
        Assert.Empty(f.D.Dialogs);
    }

    [Theory]
    [InlineData("1", "Tilvo Coffee<sprite=0>")]
    [InlineData("0", "Tilvo Coffee")]
    public void A_paid_request_opens_the_payment_dialog_once_and_ok_returns_to_the_main_view(string verified, string merchant)
    {
        // This rate makes the request ask for 7.5 WZEQ, the coin amount in the Paid reply. With
        // the default rate of 1 it would ask for 10, and the reply would count as a wrong amount.
        var f = Receiving("10000", "1.3333334");
        _server.Reply(200, Paid(f.M.receiveUID!, verified));
        f.Wait(5.1);
        f.D.Idle();

        Assert.Equal(
            [f.T(PaymentReceived), "7.<size=70%>5</size> WZEQ", "(10,000.00 KRW)", f.T(FromCaption), "demouser", merchant, f.M.receiveUID!, "2026-01-01 09:30:00"],
            new[] { "m_Title", "m_ZEQ", "m_KRW", "m_FromText", "m_UserName", "m_MerchantName", "m_TXID", "m_DATE" }.Select(f.Label));
        Assert.False(f.M.panel.Visible);
        f.Wait(15);
        Assert.Equal(1, f.Count(PaymentFixture.CheckPayment));

        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false), (f.M.scene, f.M.panelReceive.Visible));
        Assert.Empty(f.D.Dialogs);
    }

    /// <summary>
    /// Amounts are compared by value, so "10000.00" and "7.50" match 10000 and 7.5. KRW and WZEQ
    /// must both match; one differing figure is enough to bring up the alert instead of the payment
    /// dialog.
    /// </summary>
    [Theory]
    // typed KRW (null: none), what the check says was paid (KRW, WZEQ, payer as the JSON spells it), the payer as shown;
    // no payer shown: the payment asked for
    [InlineData("10000", "10000.00", "7.50", "demouser", null)]
    [InlineData(null, "500", "0.00000001", "demouser", null)]      // a code without amount takes what the payer chose
    [InlineData("10000", "10000", "0.00000001", "mallory", "mallory")]
    [InlineData("10000", "1", "7.5", "mallory", "mallory")]
    [InlineData("10000", "10000", "8", "demouser", "demouser")]      // more than asked is not the payment asked for either
    [InlineData("10000", "10,000", "7.5", "mallory", "mallory")]    // group separators are not read: "1,5" would be 15
    [InlineData("10000", "10000", "7.4", "mallory\\nRequested: 7.5", "mallory[U+000A]Requested: 7.5")]
    public void A_paid_request_is_received_only_when_it_paid_the_amounts_it_asked_for(string? krw, string paidKrw, string paidZeq,
        string payer, string? shownPayer)
    {
        var f = Receiving(krw, "1.3333334");
        _server.Reply(200, Status("success", $"tilvopay|{f.M.receiveUID}|{paidKrw}|{paidZeq}|0xpayer|{payer}|Tilvo Coffee|1|2026-01-01 09:30:00"));
        f.Wait(5.1);
        f.D.Idle();

        var dialog = Assert.Single(f.D.Dialogs);
        if (shownPayer is null) Assert.StartsWith(DialogIds.PaymentDetails, dialog.DialogId);
        else
        {
            // The alert's body is one line per fact, so a line break inside the payer's name must
            // not produce a line of its own. The JSON escape in the last row decodes to a real
            // line break, which has to appear as [U+000A].
            Assert.Equal((f.T(WrongAmountPaid), string.Join('\n',
                f.T(AmountDiffers),
                f.T(RequestedCaption) + " 7.5 WZEQ (10000 KRW)",
                f.T(PaidCaption) + $" {paidZeq} WZEQ ({paidKrw} KRW)",
                f.T(FromCaption) + " " + shownPayer), f.T(Alerts.Back)), f.D.Alert());
            // The body contains a name taken from the reply; with markup off, tags in it are shown
            // as plain text.
            Assert.False(dialog.Find<Label>("m_Body")!.Markup);
        }
        // The request id is used up either way: no further check.
        f.Wait(15);
        Assert.Equal(1, f.Count(PaymentFixture.CheckPayment));
        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false, false), (f.M.scene, f.M.waitPayment, f.M.panelReceive.Visible));
        Assert.Empty(f.D.Dialogs);
    }

    [Fact]
    public void A_paid_answer_about_another_request_is_not_received_and_the_checks_go_on()
    {
        var f = Receiving("10000", "1.3333334");
        string other = PaymentCode.NewRequestId();
        // The first reply names a foreign request id and the second the one on screen, so only the
        // second check may open the dialog.
        _server.Reply(200, Paid(other)).Reply(200, Paid(f.M.receiveUID!));
        f.Wait(5.1);
        f.D.Idle();

        Assert.Empty(f.D.Dialogs);
        Assert.True(f.M.panelReceive.Find<Spinner>("waitingSpinner")!.Active);
        // The mismatch is not shown to the user but is logged, with the foreign id in the message.
        Assert.Contains(f.D.Errors, e => e.Contains(other, StringComparison.Ordinal));
        f.Wait(5.1);
        f.D.Idle();
        Assert.Equal(2, f.Count(PaymentFixture.CheckPayment));
        Assert.Equal(f.M.receiveUID, f.Label("m_TXID"));
    }

    [Fact]
    public void A_paid_request_with_too_few_fields_shows_nothing_and_leaves_the_screen_usable()
    {
        var f = Receiving("10000");
        // Four pieces, where a complete paid message has nine.
        _server.Reply(200, Status("success", "tilvopay|only|four|fields"));
        f.Wait(5.1);
        f.D.Idle();
        Assert.Empty(f.D.Dialogs);
        Assert.False(f.M.panel.Visible);
        Assert.Contains(f.D.Errors, e => e.Contains(PaymentApi.CheckPayment, StringComparison.Ordinal));
        // No further check is coming, so the badge no longer turns and says why.
        Assert.False(f.M.panelReceive.Find<Spinner>("waitingSpinner")!.Active);
        Assert.Equal(TilvoManager.PaidDetailsUnreadable, f.M.panelReceive.Find<Label>("waitingText")!.Term);

        // The first Back leaves the receive panel for the main view, the second leaves the payment
        // screen for the dashboard.
        f.D.Click("BackButton");
        f.D.Click("BackButton");
        f.D.RunUntil(() => f.D.Screen == Tilvo.App.Shell.ScreenNames.DashboardScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_or_Escape_in_the_amount_dialog_shows_no_code_and_checks_nothing(bool escape)
    {
        // Receiving is not used here because it would press RECEIVE; the dialog has to stay open
        // until it is cancelled.
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate("1", "1000"));
        f.D.Click("ShowReceive");
        f.D.Idle();
        Assert.Single(f.D.Dialogs);
        if (escape) Gestures.Send(f.D.Host, new BackKey()); // what the window posts for Escape
        else f.D.Click("m_Buttons[1]");
        f.D.Idle();
        f.Wait(10);

        Assert.Empty(f.D.Dialogs);
        // An empty inputQR shows that no code was ever built, not merely that its panel is hidden.
        Assert.Equal((Main, false, ""), (f.M.scene, f.M.waitPayment, f.M.inputQR.Text));
        Assert.Equal(0, f.Count("checkPayment"));
    }

    [Fact]
    public void A_rates_failure_shows_the_exchange_alert_and_no_dialog()
    {
        var f = new PaymentFixture(_server);
        // The rates are requested before the amount dialog opens, so their failure leaves the
        // exchange alert as the one dialog and the main view unchanged.
        _server.Reply(500, "");
        f.D.Click("ShowReceive");
        f.D.Idle();
        Assert.Equal((f.T("ALERT"), f.T(ExchangeServerDown), f.T("OK")), f.D.Alert());
        Assert.Equal((Main, false), (f.M.scene, f.M.panel.Visible));
    }
}
