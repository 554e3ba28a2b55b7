/*
 * Follows a payment from the scanned code through the pay panel and the PIN pad to the payConfirm
 * request and the dialog its answer raises. Scanned queues the rates and scans a code; a test then
 * queues the payment's reply, presses Pay, enters the PIN and waits for the host to go idle. Codes
 * that cannot be paid are stopped at the scan, and the payer's own amount is checked before the
 * pad opens. PinScript keeps its subscriptions and its count of wrong entries in static members,
 * so several tests check that they are back at 0.
 */
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Tests.Account;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Core;
using static Tilvo.App.Payment.TilvoManager;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;
using static Tilvo.App.Tests.Payment.PaymentReplies;

namespace Tilvo.App.Tests.Payment;

/// <summary>Paying a scanned code: what the pay panel shows, what the PIN lets through, and what is sent.</summary>
public sealed class PayTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Scans a code on a fresh payment screen. The rates are queued first because opening the
    /// scanner asks for them; with the defaults, 1 WZEQ is worth 1 * 1000 = 1000 KRW.
    /// </summary>
    private PaymentFixture Scanned(string code, string zeqUsdt = "1", string usdtKrw = "1000")
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate(zeqUsdt, usdtKrw));
        f.Scan(code);
        return f;
    }

    /// <summary>
    /// Picks out the payConfirm requests, so that the rates and any later status checks do not
    /// count as payments.
    /// </summary>
    private RecordedRequest[] Payments(PaymentFixture f) =>
        f.Requests.Where(r => r.PathAndQuery.Contains(PaymentFixture.PayConfirm)).ToArray();

    /// <summary>
    /// A whole code has eight fields. The rows hold one, four and seven, and the last has all eight
    /// but its marker is in the wrong letter case.
    /// </summary>
    [Theory]
    [InlineData("0xshopwallet")]
    [InlineData("tilvopayreceive|7d3f|10000|7.5")]
    [InlineData("tilvopayreceive|7d3f|10000|7.5|0xshopwallet|demoshop|Tilvo Coffee")]
    [InlineData("TilvoPayReceive|7d3f|10000|7.5|0xshopwallet|demoshop|Tilvo Coffee|1")]
    public void A_text_that_is_not_a_whole_code_is_rejected_and_ok_returns_to_the_main_view(string text)
    {
        var f = Scanned(text);
        Assert.Equal((f.T("ALERT"), f.T(InvalidQr), f.T("OK")), f.D.Alert());
        Assert.False(f.D.Scanner.Running);
        Assert.False(f.M.panelPay.Visible);

        // OK must close the scan panel as well as the alert, and bring the scene back to Main.
        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false, false), (f.M.scene, f.M.panelSent.Visible, f.M.panelPay.Visible));
    }

    /// <summary>
    /// Only the exact text "1" earns the mark; "true" counts as not verified, the same as "0".
    /// </summary>
    [Theory]
    [InlineData("1", "Tilvo Coffee<sprite=0>")]
    [InlineData("0", "Tilvo Coffee")]
    [InlineData("true", "Tilvo Coffee")]
    public void The_merchant_name_ends_with_the_verified_mark_exactly_when_the_code_says_1(string verified, string shown)
    {
        var f = Scanned(PaymentFixture.Code(verified: verified));
        Assert.Equal(shown, f.M.merchantname.Text);
        Assert.Equal(("demoshop", "0xshopwallet"), (f.M.username2.Text, f.M.walletAddress2.Text));
        // Once a code is accepted the scene stays Sent, but the pay panel takes the place of the
        // scan panel and the camera stops.
        Assert.Equal((Sent, true, false, false), (f.M.scene, f.M.panelPay.Visible, f.M.panelSent.Visible, f.D.Scanner.Running));
    }

    [Fact]
    public void A_code_with_amounts_is_shown_and_paid_unchanged_and_its_dialog_shows_the_reply_as_date()
    {
        // At the default rates 10000 KRW would convert to 10 WZEQ, yet the code says 7.5. Seeing
        // 7.5 on the panel and in the request proves that a code's own amounts are not worked out
        // again.
        var f = Scanned(PaymentFixture.Code());
        var m = f.M;
        Assert.Equal(("7.<size=70%>5</size> WZEQ", "(10,000.00 KRW)"), (m.amountZEQ2.Text, m.amountKRW2.Text));
        // The typed-amount fields and their unit are hidden, since the payer cannot change a fixed
        // amount.
        Assert.False(m.amountKRW3.Visible);
        Assert.False(m.amountZEQ3.Visible);
        Assert.False(m.panelPay.Find<Tilvo.Toolkit.Widgets.Label>("KRWUnit")!.Visible);

        _server.Reply(200, Status("success", "2026-01-01 10:00:00"));
        f.D.Click("ButtonPay");
        // The overlay is up as soon as Pay is pressed, before the PIN is entered.
        Assert.True(m.panel.Visible);
        f.EnterPin("123456");
        f.D.Idle();

        var sent = f.Fields(Assert.Single(Payments(f)));
        // The amounts are sent as they stand in the code, "10000" and "7.5", not in the formatted
        // form the panel shows.
        Assert.Equal(new Dictionary<string, string>
        {
            ["token"] = Replies.Token, ["txid"] = "7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b", ["krw"] = "10000", ["zeq"] = "7.5",
            ["wallet"] = "0xshopwallet", ["merchant"] = "demoshop", ["merchantname"] = "Tilvo Coffee", ["verified"] = "1",
        }, sent);
        // The last label, m_DATE, takes the msg of the payment's reply; the others repeat what the
        // pay panel already knew.
        Assert.Equal(
            [f.T(PaymentSuccess), "7.<size=70%>5</size> WZEQ", "(10,000.00 KRW)", f.T(MerchantCaption), "demoshop", "Tilvo Coffee<sprite=0>",
                "7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b", "2026-01-01 10:00:00"],
            new[] { "m_Title", "m_ZEQ", "m_KRW", "m_FromText", "m_UserName", "m_MerchantName", "m_TXID", "m_DATE" }.Select(f.Label));
        Assert.False(m.panel.Visible);

        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false), (m.scene, m.panelPay.Visible));
    }

    [Fact]
    public void A_default_code_takes_the_typed_amount_converted_and_is_paid_under_a_new_request_id()
    {
        // The default request id with both amounts 0 makes the pay panel ask for an amount, so the
        // editable fields are shown in place of the fixed ones.
        var f = Scanned(PaymentFixture.Code(id: PaymentCode.DefaultRequestId, krw: "0", zeq: "0"));
        var m = f.M;
        Assert.Equal(("0", "0 WZEQ"), (m.amountKRW3.Text, m.amountZEQ3.Text));
        Assert.False(m.amountZEQ2.Visible);
        Assert.True(m.panelPay.Find<Tilvo.Toolkit.Widgets.Label>("KRWUnit")!.Visible);

        // 10000 KRW / (1 * 1000) = 10 WZEQ.
        f.D.Host.Run(() => m.amountKRW3.Text = "10000");
        Assert.Equal("10 WZEQ", m.amountZEQ3.Text);
        // Text that is not a number leaves the last conversion where it was, silently.
        f.D.Host.Run(() => m.amountKRW3.Text = "ten");
        Assert.Equal("10 WZEQ", m.amountZEQ3.Text);
        Assert.Empty(f.D.Dialogs);

        _server.Reply(200, Status("success", "2026-01-01 10:00:00"));
        f.D.Click("ButtonPay");
        f.EnterPin("123456");
        f.D.Idle();

        var sent = f.Fields(Assert.Single(Payments(f)));
        Assert.Equal(("10000", "10"), (sent["krw"], sent["zeq"]));
        // The form of a random version 4 UUID in lower case: the third group starts with 4 and the
        // fourth with 8, 9, a or b. It is made for this payment, as the default code can be paid
        // many times.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", sent["txid"]);
        Assert.Equal(sent["txid"], f.Label("m_TXID"));
    }

    /// <summary>
    /// The field opens showing "0". Typed digits must not end up behind that zero, and leading
    /// zeros that are typed are dropped, so both rows give 25000 and 25000 / 1000 = 25 WZEQ.
    /// </summary>
    [Theory]
    [InlineData("25000", "25000", "25 WZEQ")]
    [InlineData("0025000", "25000", "25 WZEQ")]
    public void Typing_into_the_won_field_that_shows_0_gives_the_typed_number_and_pays_it(string typed, string shown, string zeq)
    {
        var f = Scanned(PaymentFixture.Code(id: PaymentCode.DefaultRequestId, krw: "0", zeq: "0"));
        f.D.Type("amountKRW3", typed);
        Assert.Equal((shown, zeq), (f.M.amountKRW3.Text, f.M.amountZEQ3.Text));

        _server.Reply(200, Status("success", "2026-01-01 10:00:00"));
        f.D.Click("ButtonPay");
        f.EnterPin("123456");
        f.D.Idle();
        // The request must carry the cleaned number the field shows, not the keys that were typed.
        Assert.Equal(shown, f.Fields(Assert.Single(Payments(f)))["krw"]);
    }

    [Fact]
    public void Typing_into_the_receive_dialogs_won_field_gives_the_typed_number_in_the_code()
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate("1", "1000"));
        f.D.Click("ShowReceive");
        f.D.Idle();
        // The "0" it opens with is selected; End puts the caret after it, as a click at its end does.
        f.D.Key(Tilvo.Toolkit.Runtime.Key.End);
        // Typed into whatever has the focus, which also checks that the dialog opens with its
        // input focused.
        f.D.TypeIntoFocus("25000");
        Assert.Equal("25000", Assert.Single(f.D.Dialogs).Find<Tilvo.Toolkit.Widgets.InputField>("m_Input")!.Text);
        f.D.Click("m_Buttons[0]");
        f.D.Host.Frame();
        // The code's third field, index 2, is the won amount.
        Assert.Equal("25000", PaymentCode.Split(f.M.inputQR.Text)[2]);
    }

    [Fact]
    public void A_wrong_pin_sends_nothing_and_the_overlay_stays_until_back()
    {
        // No payment reply is queued, as the wrong PIN must stop the payment before it reaches the
        // server.
        var f = Scanned(PaymentFixture.Code());
        f.D.Click("ButtonPay");
        f.EnterPin("654321");
        f.D.Idle();

        Assert.Empty(Payments(f));
        // It says how many more wrong entries end the session.
        Assert.Equal((f.T("ALERT"), f.T(InvalidPin) + "\n" + "PIN 번호를 4번 더 틀리면 로그아웃됩니다.", f.T("BACK")), f.D.Alert());
        Assert.True(f.M.panel.Visible);
        // The pay screen must have let go of the pad by now; a handler left behind would answer
        // the next PIN entry made anywhere.
        Assert.Equal(0, PinScript.SubscriptionCount);
        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false, false), (f.M.scene, f.M.panel.Visible, f.M.panelPay.Visible));
    }

    [Fact]
    public void Pay_pressed_twice_before_one_pin_entry_pays_once()
    {
        var f = Scanned(PaymentFixture.Code());
        _server.Reply(200, Status("success", "2026-01-01 10:00:00"));
        // Both calls are made directly within one step, before the pad has had any input. If each
        // call added its own handler, the single PIN entry would pay twice.
        f.D.Host.Run(() => { f.M.ButtonPay(); f.M.ButtonPay(); });
        f.EnterPin("123456");
        f.D.Idle();
        Assert.Single(Payments(f));
        Assert.Single(f.D.Dialogs);
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    /// <summary>
    /// Each pair is the server's English message and the Korean text expected for it. The Korean is
    /// written out and not looked up, so a missing translation fails the test.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "This payment has already been made", "이미 결제된 요청입니다" },
        { "Insufficient balance", "잔액이 부족합니다" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_shows_the_servers_message_in_the_current_language(string msg, string korean)
    {
        var f = Scanned(PaymentFixture.Code());
        _server.Reply(200, Status("fail", msg));
        f.D.Click("ButtonPay");
        f.EnterPin("123456");
        f.D.Idle();
        Assert.Equal((f.T("ALERT"), korean, f.T("BACK")), f.D.Alert());
        // The server has given a definite answer here, so the overlay is lifted; after a wrong PIN
        // it stays until BACK.
        Assert.False(f.M.panel.Visible);
    }

    /// <summary>
    /// A field left empty makes a code incomplete. A fixed amount needs both numbers above 0 in
    /// plain digits, so "0.0", the grouped "10,000" and the exponent form "1E-05" are all turned
    /// away.
    /// </summary>
    public static TheoryData<string, string> Unpayable => new()
    {
        // the code scanned, why it is turned away
        { PaymentCode.Marker + "|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|10000|7.5|0xshopwallet|demoshop||1", IncompleteCode }, // no shop name
        { PaymentFixture.Code(verified: ""), IncompleteCode },
        { PaymentFixture.Code(id: ""), IncompleteCode },
        { PaymentFixture.Code(krw: ""), IncompleteCode },
        { PaymentFixture.Code(zeq: ""), IncompleteCode },
        { PaymentCode.Marker + "|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|10000|7.5||demoshop|Tilvo Coffee|1", IncompleteCode },
        // The payer's own dashboard code, by its wallet or its user name.
        { PaymentCode.WriteDefault(Replies.Wallet, new JsonUserProfile { username = "demouser", merchant = "My shop", verified = 0 }), OwnCode },
        { PaymentCode.Marker + "|qr-default|0|0|0xother|demouser|My shop|0", OwnCode },
        // A fixed amount that is no amount above 0.
        { PaymentFixture.Code(krw: "00", zeq: "0"), UnpayableAmount },
        { PaymentFixture.Code(krw: "10000", zeq: "0.0"), UnpayableAmount },
        { PaymentFixture.Code(krw: "10,000", zeq: "7.5"), UnpayableAmount },
        { PaymentFixture.Code(krw: "10000", zeq: "1E-05"), UnpayableAmount },
    };

    [Theory]
    [MemberData(nameof(Unpayable))]
    public void A_code_that_can_never_be_paid_is_turned_away_when_scanned_with_why(string code, string term)
    {
        var f = Scanned(code);

        Assert.Equal((f.T("ALERT"), f.T(term), f.T("OK")), f.D.Alert());
        Assert.False(f.M.panelPay.Visible);
        // The refusal comes before the PIN pad, so nobody enters a PIN for a payment that cannot
        // be made.
        Assert.False(PinScript.Instance!.Shown);
        f.D.Click("m_Buttons[0]");
        Assert.Equal((Main, false, false), (f.M.scene, f.M.panelSent.Visible, f.M.panel.Visible));
        Assert.Empty(Payments(f));
    }

    /// <summary>
    /// A null term means that the amount passes. In the "x" row the typed 5000 is a good number,
    /// but with an unreadable rate it has no WZEQ value, which gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData("1", "1000", "", Tilvo.App.Kit.TypedAmount.NotANumber)]
    [InlineData("1", "1000", "0", Tilvo.App.Kit.TypedAmount.NotAboveZero)]
    [InlineData("1", "1000", "000", Tilvo.App.Kit.TypedAmount.NotAboveZero)]
    [InlineData("x", "1000", "5000", AmountNotConverted)] // rates that convert nothing
    [InlineData("1", "1000", "5000", null)]
    public void The_payers_own_amount_is_checked_before_the_PIN(string zeqUsdt, string usdtKrw, string typed, string? term)
    {
        var f = Scanned(PaymentFixture.Code(id: PaymentCode.DefaultRequestId, krw: "0", zeq: "0"), zeqUsdt, usdtKrw);
        // Set directly and not typed, so that the empty text and "000" reach the check as they
        // are.
        f.D.Host.Run(() => f.M.amountKRW3.Text = typed);
        f.D.Click("ButtonPay");

        // The pad and the overlay come up together, and only for an amount that passes.
        Assert.Equal(term is null, PinScript.Instance!.Shown);
        Assert.Equal(term is null, f.M.panel.Visible);
        if (term is null) return;
        Assert.Equal((f.T("ALERT"), f.T(term), f.T("OK")), f.D.Alert());
        f.D.Click("m_Buttons[0]");
        Assert.True(f.M.panelPay.Visible); // back on the pay panel to mend the amount
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    /// <summary>
    /// The pad can be left in two ways, by its cancel button or by the back key, and both must end
    /// in the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_on_the_pad_goes_back_to_the_pay_panel_with_nothing_sent(bool escape)
    {
        var f = Scanned(PaymentFixture.Code());
        f.D.Click("ButtonPay");
        Assert.True(f.D.IsShown("CancelButton"));
        if (escape) Tilvo.Toolkit.Headless.Gestures.Send(f.D.Host, new Tilvo.Toolkit.Runtime.BackKey());
        else f.D.Click("CancelButton");

        Assert.False(PinScript.Instance!.Shown);
        Assert.Equal((Sent, true, false), (f.M.scene, f.M.panelPay.Visible, f.M.panel.Visible));
        // Cancelling must not count as a wrong entry, or it would bring the payer nearer to being
        // logged out.
        Assert.Equal((0, 0), (PinScript.SubscriptionCount, PinScript.WrongInARow));
        Assert.Empty(f.D.Dialogs);

        // A second try must work normally, and a single payment shows that the cancelled one left
        // nothing waiting for the PIN.
        _server.Reply(200, Status("success", "2026-01-01 10:00:00"));
        f.D.Click("ButtonPay");
        f.EnterPin("123456");
        f.D.Idle();
        Assert.Single(Payments(f));
    }

    [Fact]
    public void A_payment_whose_answer_is_lost_is_checked_read_only_and_never_sent_again()
    {
        var f = Scanned(PaymentFixture.Code());
        // The connection is cut once the payment has been sent, so the app cannot tell whether the
        // server has carried it out. Sending it again could pay twice.
        _server.Drop();
        // Skips the rates request made by the scan, so that the comparison below starts at the
        // payment.
        int before = f.D.Server.Requests.Count;
        f.D.Click("ButtonPay");
        f.EnterPin("123456");
        f.D.Idle();
        // Gives a resend or another check time to appear before the requests are counted.
        f.Wait(10);
        Assert.Single(Payments(f));
        // The server fails the check too: nobody can say, and "try again" is not said.
        Assert.Equal((f.T("ALERT"), f.T(UnknownOutcome.StillUnknown), f.T("BACK")), f.D.Alert());
        // Keeps the last part of each path without its query. The order matters: the payment once,
        // then the lookup of that payment, then the history as the second place to find it.
        Assert.Equal(["payConfirm", "checkPayment", "getHistoryWzeq"],
            f.D.Server.Requests.Skip(before).Select(r => r.PathAndQuery.Split('?')[0].Split('/')[^1]));
        Assert.False(f.M.panel.Visible);
    }
}
