/*
 * Exercises the send panel from filling in the address to the outcome of the transfer. OnSendPanel
 * provides a signed-in fixture with the scanner running; Fill sets both fields, and a press on
 * TransferButton runs the checks on amount, address and recent transfers. Only when these pass
 * does the PIN pad open, and EnterPin then completes the entry that sends the request. The pad is
 * shared with the lock that follows a pause or idle time, so many tests count its subscriptions
 * through the static members of PinScript. Idle belongs between the press and any look at the pad,
 * because the checks make requests first.
 */
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Dashboard.DashboardManager;

namespace Tilvo.App.Tests.Dashboard;

/// <summary>The send panel: the scanner filling the address, the PIN, the transfer and its outcome.</summary>
public sealed class TransferTests : IAsyncLifetime
{
    /// <summary>
    /// A full payment code with eight fields separated by bars. The panel does not take the address
    /// out of it: the whole string lands in the wallet field and is sent as the wallet.
    /// </summary>
    private const string Code = "tilvopayreceive|3f2b8c1e-7a4d-4e5f-9b6a-0c1d2e3f4a5b|10000|15.38|0x9f8e7d6c|demoshop|Tilvo Demo Cafe|1";

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>Signed in, on the send panel, with the scanner running.</summary>
    private DashboardFixture OnSendPanel() => DashboardFixture.OnSendPanel(_server);

    private IEnumerable<RecordedRequest> Transfers => _server.Requests.Where(r => r.PathAndQuery.Contains("zeqTransferConfirm"));

    private static string T(DashboardFixture f, string term) => f.Host.Localization.Get(term);

    /// <summary>The back key's notice, opaque while its window for a second press is open.</summary>
    private static Panel Notice => exitController.Instance!.Widget.Find<Panel>("panel")!;

    /// <summary>
    /// The pad has no confirming key: the sixth digit completes the entry. Fewer digits leave it
    /// open, which the cancel test relies on.
    /// </summary>
    private static void EnterPin(DashboardFixture f, string pin)
    {
        foreach (char d in pin) f.Click("PinKey" + d);
    }

    /// <summary>
    /// Writes both fields directly in one step, so texts that are no valid amount also reach the
    /// transfer check exactly as given.
    /// </summary>
    private static void Fill(DashboardFixture f, string address, string amount) => f.Host.Run(() =>
    {
        f.Manager.transferWalletInput.Text = address;
        f.Manager.transferAmountInput.Text = amount;
    });

    [Fact]
    public void A_scanned_code_lands_whole_and_the_scanner_is_silent_for_three_seconds()
    {
        var f = OnSendPanel();
        var m = f.Manager;
        Assert.True(f.IsShown("scanLine"));
        Assert.Equal(T(f, WaitingForCode), m.scanStatus!.Text);

        f.Host.Run(() => f.Scanner.Offer(Code));
        Assert.Equal(Code, m.transferWalletInput.Text);
        Assert.False(f.IsShown("scanLine"));

        // The two waits bracket the three seconds: at 2.9 s a second code is still ignored, and at
        // 2.9 + 0.2 = 3.1 s the line is back and a code is taken again.
        f.Driver.Wait(TimeSpan.FromMilliseconds(2900));
        f.Host.Run(() => f.Scanner.Offer("0xsecond"));
        Assert.Equal(Code, m.transferWalletInput.Text);

        f.Driver.Wait(TimeSpan.FromMilliseconds(200));
        Assert.True(f.IsShown("scanLine"));
        f.Host.Run(() => f.Scanner.Offer("0xthird"));
        Assert.Equal("0xthird", m.transferWalletInput.Text);
    }

    [Fact]
    public void A_source_without_a_code_says_so_and_the_scanner_keeps_waiting()
    {
        var f = OnSendPanel();
        // Blanks alone count as no code. A miss also starts no three-second pause, so the next
        // press can fill the address at once.
        f.Services.Clipboard.Text = "  ";
        f.Click("ScanClipboard");
        Assert.Equal(T(f, NoCodeFound), f.Manager.scanStatus!.Text);
        Assert.True(f.IsShown("scanLine"));
        f.Services.Clipboard.Text = "0xpasted";
        f.Click("ScanClipboard");
        Assert.Equal("0xpasted", f.Manager.transferWalletInput.Text);
    }

    /// <summary>
    /// The reply packs the status and the message into one string, split at the bar when it is
    /// queued. The row with status 0 is the one with a wrong PIN, where nothing is queued because
    /// nothing may be sent. Amounts stay within the balance of 12.5; otherwise the pad would not
    /// open.
    /// </summary>
    public static TheoryData<string, string, string, int, string?, string?> Cases => new()
    {
        // address, amount, PIN, reply status (0: transport failure), reply msg, dialog title (null: none)
        { Code, "5", "123456", 200, "success|Transfer successful", "SUCCESS" },
        { "0xabc", "5", "123456", 200, "failed|Unknown wallet address", "ALERT" },
        { "0xabc", "5", "123456", 200, "success|A message the tables do not know", "SUCCESS" },
        { "0xabc", "5", "123456", 500, null, "ALERT" },
        { "0xabc", "12.5", "123456", 200, "success|Transfer successful", "SUCCESS" }, // the whole balance
        { "0xabc", "5", "654321", 0, null, "ALERT" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_PIN_guards_the_transfer_and_its_outcome_is_shown(string address, string amount, string pin, int status, string? reply, string? title)
    {
        var f = OnSendPanel();
        Fill(f, address, amount);
        if (status == 500) _server.Reply(500, "");
        else if (reply is not null)
        {
            var parts = reply.Split('|');
            _server.Reply(200, "{\"status\":\"" + parts[0] + "\",\"msg\":\"" + parts[1] + "\"}");
        }
        f.Click("TransferButton");
        f.Idle();
        Assert.True(PinScript.Instance!.Shown);
        Assert.True(f.Loading);
        Assert.Equal(1, PinScript.SubscriptionCount);
        EnterPin(f, pin);
        // The subscription ends with the last digit, before the server has answered. One left
        // behind would react to the next entry on the shared pad as well.
        Assert.Equal(0, PinScript.SubscriptionCount);
        f.Idle();

        bool pinOk = pin == "123456";
        if (pinOk)
        {
            var sent = Assert.Single(Transfers);
            Assert.Equal([("token", Replies.Token), ("amount", amount), ("wallet", address)], sent.Fields);
        }
        else Assert.Empty(Transfers);

        // A wrong PIN says how many more end the session.
        string body = !pinOk ? T(f, InvalidPin) + "\n" + "PIN 번호를 4번 더 틀리면 로그아웃됩니다." : status == 500 ? T(f, UnknownOutcome.StillUnknown) : T(f, reply!.Split('|')[1]);
        Assert.Equal((T(f, title!), body, T(f, "BACK")), f.Alert());
        // After a wrong PIN the overlay stays behind its alert; BACK closes the send panel either way.
        Assert.Equal(!pinOk, f.Loading);
        // BACK does more than close the alert: it leaves the send panel for the Zeq scene, and the
        // scanner stops with it.
        f.Click("m_Buttons[0]");
        Assert.Equal(Zeq, f.Manager.scene);
        Assert.False(f.Manager.sentPanel.Visible);
        Assert.False(f.Scanner.Running);
    }

    /// <summary>
    /// An amount needs a digit before the point and allows no comma, sign, blank or exponent. It
    /// must be above zero and at most the balance of 12.5, so 12.50000001 is refused while 12.5 and
    /// 0.00000001 pass. The swap, by contrast, leaves such judgements to the server.
    /// </summary>
    public static TheoryData<string, string, string?> Refused => new()
    {
        // address, amount, what the panel says (null: the PIN is asked)
        { "", "5", FillBothFields },
        { "0xabc", "", FillBothFields },
        { "0xabc", "1,5", Kit.TypedAmount.NotANumber },
        { "0xabc", "1.5.1", Kit.TypedAmount.NotANumber },
        { "0xabc", "-1", Kit.TypedAmount.NotANumber },
        { "0xabc", " 1", Kit.TypedAmount.NotANumber },
        { "0xabc", ".5", Kit.TypedAmount.NotANumber },
        { "0xabc", "1e3", Kit.TypedAmount.NotANumber },
        { "0xabc", "0", Kit.TypedAmount.NotAboveZero },
        { "0xabc", "0.000", Kit.TypedAmount.NotAboveZero },
        { "0xabc", "12.50000001", Kit.TypedAmount.AboveBalance },
        { "0xabc", "13", Kit.TypedAmount.AboveBalance },
        { "0xabc", "12.5", null },
        { "0xabc", "0.00000001", null },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_cannot_be_sent_is_said_beside_the_fields_before_the_PIN_is_asked(string address, string amount, string? term)
    {
        var f = OnSendPanel();
        Fill(f, address, amount);
        f.Click("TransferButton");
        f.Idle();

        Assert.Equal(term is null, PinScript.Instance!.Shown);
        Assert.Equal(term is null, f.Loading);
        // A refused transfer must not subscribe to the pad, or a later entry made for another
        // reason could send it.
        Assert.Equal(term is null ? 1 : 0, PinScript.SubscriptionCount);
        Assert.Equal(term is null ? "" : T(f, term), f.Manager.transferStatus!.Text);
        Assert.Equal((address, amount), (f.Manager.transferWalletInput.Text, f.Manager.transferAmountInput.Text));
        Assert.Empty(f.Dialogs);
        // A refusal costs none of the limited PIN tries.
        Assert.Equal(0, PinScript.WrongInARow);
    }

    [Theory]
    [InlineData("CancelButton")]
    [InlineData("Escape")]
    public void Cancel_on_the_pad_ends_the_transfer_as_if_nothing_was_asked(string how)
    {
        var f = OnSendPanel();
        Fill(f, "0xabc", "5");
        f.Click("TransferButton");
        f.Idle();
        EnterPin(f, "65"); // half an entry, which counts for nothing
        if (how == "Escape") Gestures.Send(f.Host, new BackKey()); // what the window posts for Escape
        else f.Click(how);

        // Checked without Idle: cancelling takes effect at once and waits for no request.
        Assert.False(PinScript.Instance!.Shown);
        Assert.False(f.Loading);
        Assert.Equal(0, PinScript.SubscriptionCount);
        Assert.Equal(0, PinScript.WrongInARow);
        Assert.Empty(f.Dialogs);
        Assert.Equal(Qr, f.Manager.scene); // still on the send panel, the fields as typed
        Assert.True(f.Manager.sentPanel.Visible);
        Assert.Equal(("0xabc", "5"), (f.Manager.transferWalletInput.Text, f.Manager.transferAmountInput.Text));
        Assert.Equal(0, Notice.Color.A); // Escape closed the pad: it was not the back key

        // The next press asks afresh, and its entry sends once.
        _server.Reply(200, "{\"status\":\"success\",\"msg\":\"Transfer successful\"}");
        f.Click("TransferButton");
        f.Idle();
        // The two digits from before must be gone. If "65" had stayed, the first four keys of
        // "123456" would complete the wrong entry 651234.
        Assert.Equal("", PinScript.Instance.Entry);
        EnterPin(f, "123456");
        f.Idle();
        // Exactly one request also shows that the cancelled press left no subscriber behind that
        // would send a second time.
        Assert.Single(Transfers);
    }

    [Fact]
    public void The_lock_over_a_transfers_pad_takes_its_cancel_away()
    {
        var f = OnSendPanel();
        Fill(f, "0xabc", "5");
        f.Click("TransferButton");
        f.Idle();
        Assert.True(f.IsShown("CancelButton"));
        // A pause and its end, each delivered by its own frame, bring up the lock on the pad that
        // is already open.
        f.Host.Post(new PauseChanged(true));
        f.Host.Frame();
        f.Host.Post(new PauseChanged(false));
        f.Host.Frame();

        Assert.False(f.IsShown("CancelButton"));
        Gestures.Send(f.Host, new BackKey()); // nothing to close: the back key's notice, the pad stays
        Assert.Equal(1, Notice.Color.A);
        Assert.True(PinScript.Instance!.Shown);
        // The transfer and the lock now both wait on this pad. That is why it can no longer be
        // cancelled: closing it for the transfer would also lift the lock.
        Assert.Equal(2, PinScript.SubscriptionCount);
    }

    /// <summary>
    /// A right entry unlocks and sends the transfer. A wrong one goes to the login screen at once,
    /// although a transfer alone would allow four more tries: the lock's stricter rule wins.
    /// </summary>
    [Theory]
    [InlineData("123456", true)]
    [InlineData("654321", false)]
    public void A_pause_while_the_pad_is_up_for_a_transfer_answers_both_with_one_entry(string pin, bool match)
    {
        var f = OnSendPanel();
        Fill(f, "0xabc", "5");
        _server.Reply(200, "{\"status\":\"success\",\"msg\":\"Transfer successful\"}");
        f.Click("TransferButton");
        f.Idle();
        f.Host.Post(new PauseChanged(true));
        f.Host.Frame();
        f.Host.Post(new PauseChanged(false));
        f.Host.Frame();
        Assert.Equal(2, PinScript.SubscriptionCount);
        EnterPin(f, pin);
        f.Idle();
        Assert.Equal(0, PinScript.SubscriptionCount);
        Assert.Equal(match ? 1 : 0, Transfers.Count());
        Assert.Equal(match ? ScreenNames.DashboardScene : ScreenNames.LoginScene, f.Screen);
    }

    [Fact]
    public void Pressing_transfer_again_while_the_pad_is_up_keeps_one_subscription_and_sends_once()
    {
        var f = OnSendPanel();
        Fill(f, "0xabc", "5");
        _server.Reply(200, "{\"status\":\"success\",\"msg\":\"Transfer successful\"}");
        f.Host.Run(f.Manager.TransferButton);
        // The second press comes while the first may still be at its checks, the third once the
        // pad is up. Neither may add a subscription, since each one would send the transfer again
        // on the same entry.
        f.Host.Run(f.Manager.TransferButton);
        f.Idle();
        f.Host.Run(f.Manager.TransferButton);
        Assert.Equal(1, PinScript.SubscriptionCount);
        EnterPin(f, "123456");
        f.Idle();
        Assert.Single(Transfers);
        Assert.Single(f.Dialogs);
    }

    [Fact]
    public void Enter_on_the_send_panel_presses_transfer()
    {
        var f = OnSendPanel();
        Fill(f, "0xabc", "5");
        f.Host.Post(new KeyPressed(Key.Enter));
        // The frame delivers the key; Idle then lets the checks finish before the pad is looked
        // at.
        f.Host.Frame();
        f.Idle();
        Assert.True(PinScript.Instance!.Shown);
    }

    /// <summary>
    /// Only the ends and the middle are compared, without regard to case: the second row is the
    /// earlier address in capitals and counts as the same one.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        // the address typed, whether it is taken for a look-alike of the one sent to before (0x9f8e…5432)
        { "0x9f8e000000000000000000000000000000005432", true },                          // same ends, another middle
        { "0x9F8E7D6C5B4A39281706F5E4D3C2B1A098765432", false },                          // the same address
        { "0x1234567890abcdef1234567890abcdef12345678", false },                          // unrelated
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_with_the_ends_of_one_sent_to_before_but_another_middle_is_named_before_the_pin(string typed, bool warned)
    {
        const string earlier = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
        var f = OnSendPanel();
        // One transfer out, to the earlier address, as the history and its lookup describe it.
        _server.Always(Core.HistoryApi.GetHistoryZeq, 200, History.HistoryListTests.List(
            History.HistoryListTests.Coin("success", "minus", "transfer", ttpic: "0xhash"),
            History.HistoryListTests.Coin("success", "add", "deposit", ttpic: "0xin")));
        _server.Always(Core.HistoryApi.CheckPayment2, 200, $"{{\"status\":\"success\",\"msg\":\"zeqinternaltransfer|0xhash|{earlier}|5|5|0|2026-01-01 09:00:00\"}}");
        Fill(f, typed, "5");
        f.Click("TransferButton");
        f.Idle();

        Assert.Equal(!warned, PinScript.Instance!.Shown);
        // Only the outgoing transfer is looked up, for the address it went to.
        Assert.Single(_server.Requests, r => r.PathAndQuery.Contains(Core.HistoryApi.CheckPayment2));
        if (!warned) return;
        var (title, body, main) = f.Alert();
        Assert.Equal(T(f, CheckAddress), title);
        // Seven lines, two of them empty, with both addresses grouped the same way so that the
        // differing middle can be compared by eye.
        Assert.Equal(string.Join('\n', T(f, LooksLike), "", T(f, ThisAddress), PinLine.Grouped(typed), "", T(f, SentToBefore), PinLine.Grouped(earlier)), body);
        Assert.Equal(T(f, Cancel), main); // the first, main button: Enter takes it
        f.Key(Key.Enter);
        Assert.Empty(f.Dialogs);
        Assert.False(PinScript.Instance.Shown);
        Assert.Empty(Transfers);

        // Asked again, the user may still send it: then the PIN.
        f.Click("TransferButton");
        f.Idle();
        // The warning comes up again on the second attempt; button 1 goes on to the pad, where the
        // PIN is still required.
        f.Click("m_Buttons[1]");
        Assert.True(PinScript.Instance.Shown);
    }

    [Fact]
    public void The_same_transfer_again_within_ten_minutes_asks_first_and_later_it_does_not()
    {
        var f = OnSendPanel();
        // Stops at the question or the pad and enters no PIN. It needs the send panel open, so
        // after each outcome the test closes the alert and presses SentButton first.
        void Send(string amount)
        {
            Fill(f, "0xabc", amount);
            f.Click("TransferButton");
            f.Idle();
        }
        _server.Reply(200, "{\"status\":\"success\",\"msg\":\"Transfer successful\"}").Chain();
        Send("5");
        EnterPin(f, "123456");
        f.Idle();
        f.Click("m_Buttons[0]");
        f.Idle();
        f.Click("SentButton");
        f.Idle();

        f.Driver.Wait(TimeSpan.FromMinutes(2));
        // Amounts are compared by value, so "5.0" matches the earlier "5", while the question
        // quotes the text as typed and the 2 minutes passed.
        Send("5.0"); // the same amount, written otherwise
        Assert.False(PinScript.Instance!.Shown);
        Assert.Equal((T(f, "ALERT"), string.Format(T(f, SentMinutesAgo), "5.0", 2), T(f, Cancel)), f.Alert());
        f.Key(Key.Escape); // as Cancel
        Assert.False(PinScript.Instance.Shown);
        Send("6"); // another amount: no question
        Assert.True(PinScript.Instance.Shown);
        // Closes the pad without an entry, so the 6 is not sent and the transfer of 5 stays the
        // last one.
        f.Click("CancelButton");

        // 2 + 8.5 = 10.5 minutes since the transfer, just past the ten. The idle lock has come up
        // by then and needs the PIN before the panel can be used.
        f.Driver.Wait(TimeSpan.FromMinutes(8.5));
        Assert.True(PinScript.Instance.Shown); // the idle lock, meanwhile
        EnterPin(f, "123456");
        Send("5");
        Assert.True(PinScript.Instance.Shown);
        Assert.Empty(f.Dialogs);

        // A lost answer that the check finds went nowhere (the balance as before, no record) is not asked about.
        _server.Drop().Reply(200, DashboardReplies.Balance("12.5", "3")).Chain();
        EnterPin(f, "123456");
        f.Idle();
        Assert.Equal(T(f, UnknownOutcome.NotThrough), f.Alert().Body);
        f.Click("m_Buttons[0]");
        f.Idle();
        f.Click("SentButton");
        f.Idle();
        // Sent again right away and asked straight for the PIN: a transfer that did not go through
        // opens no ten-minute window.
        Send("5");
        Assert.True(PinScript.Instance.Shown);
        Assert.Empty(f.Dialogs);
    }
}
