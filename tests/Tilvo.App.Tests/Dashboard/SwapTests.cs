/*
 * Runs the swap from the main view against a scripted server and checks both what is sent and what
 * is shown. SignedIn leaves the dashboard idle on its main view; SwapButton then opens the amount
 * dialog, where button 0 cancels and buttons 1 and 2 choose the direction. The choice leads to a
 * confirmation, whose button 0 sends the request. Replies are queued before the press that needs
 * them, and Idle runs before the outcome is read.
 */
using Tilvo.App.Dialogs;
using Tilvo.App.Tests.Account;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Dashboard.DashboardManager;

namespace Tilvo.App.Tests.Dashboard;

/// <summary>The swap from the main view: amount dialog, confirmation, request and outcome, against a scripted server.</summary>
public sealed class SwapTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private DashboardFixture SignedIn()
    {
        _server.Reply(200, Replies.Signin()).Chain();
        var f = new DashboardFixture(_server);
        f.SignIn();
        f.Idle();
        return f;
    }

    /// <summary>
    /// The filter runs again at each enumeration, so a read after a press includes the requests
    /// made since. It covers both directions, which lets Assert.Single also rule out a second swap
    /// the other way.
    /// </summary>
    private IEnumerable<RecordedRequest> Swaps => _server.Requests.Where(r => r.PathAndQuery.Contains("ZeqToWzeq") || r.PathAndQuery.Contains("WzeqToZeq"));

    private static string T(DashboardFixture f, string term) => f.Host.Localization.Get(term);

    [Theory]
    [InlineData("swap dialog", false)]
    [InlineData("confirmation", false)]
    [InlineData("swap dialog", true)]
    [InlineData("confirmation", true)]
    public void Cancel_or_Escape_in_either_dialog_sends_nothing_and_leaves_no_dialog(string where, bool escape)
    {
        var f = SignedIn();
        f.Click("SwapButton");
        if (where == "confirmation")
        {
            f.Click("m_Buttons[1]");
            Assert.Equal(T(f, "CANCEL"), f.Find<Button>("m_Buttons[1]").Caption!.Text);
        }
        // Cancel sits at a different index in each dialog: button 0 beside the amount, button 1 in
        // the confirmation. Pressing 0 in the confirmation would send the swap.
        if (escape) Gestures.Send(f.Host, new BackKey()); // what the window posts for Escape
        else f.Click(where == "confirmation" ? "m_Buttons[1]" : "m_Buttons[0]");
        // Gives a request sent by mistake the time to reach the server; without it the empty list
        // would prove little.
        f.Idle();
        Assert.Empty(f.Dialogs);
        Assert.Empty(Swaps);
    }

    /// <summary>
    /// The outcome hangs on the status alone: "success" with the message "anything" still gives the
    /// success text, and "pending" is treated like "failed". Amounts such as "-1" and "1,5" are in
    /// the rows because the swap passes them to the server unjudged.
    /// </summary>
    public static TheoryData<int, string?, string, string, string, string> Outcomes => new()
    {
        // button, typed (null: left at its initial 0), endpoint, reply status, reply msg, expected body term
        { 1, null, "ZeqToWzeq", "success", "Swap successful", "Swap Successful." },
        { 2, "12.50", "WzeqToZeq", "success", "anything", "Swap Successful." },
        { 1, "-1", "ZeqToWzeq", "failed", "Invalid amount", "Invalid Amount. Please Check Your Balance" },
        { 2, "99999", "WzeqToZeq", "failed", "Insufficient balance", "Invalid Amount. Please Check Your Balance" },
        { 1, "1,5", "ZeqToWzeq", "pending", "", "Invalid Amount. Please Check Your Balance" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_amount_goes_as_typed_and_the_outcome_is_shown_whatever_the_server_says(int button, string? typed, string endpoint,
        string status, string msg, string bodyTerm)
    {
        var f = SignedIn();
        f.Click("SwapButton");
        if (typed is not null) f.Host.Run(() => f.Find<InputField>("m_Input").Text = typed);
        string amount = typed ?? "0";
        string direction = button == 1 ? ToWzeq : ToZeq;
        f.Click($"m_Buttons[{button}]");
        // The amount is repeated as text, not as a parsed number: "12.50" with button 2 appears as
        // 12.50 followed by ToZeq, its last zero kept.
        Assert.Equal(T(f, "Are you sure you want to do the swap?") + " " + amount + " " + direction, f.Find<Label>("m_Body").Text);
        // Signing in has already fetched the balance, so the refresh is measured as a difference
        // from this count.
        int chains = _server.Requests.Count(r => r.PathAndQuery.Contains("getBalance"));
        // The new balance of 7 is queued for failures too. Those rows must leave it unread, so
        // their balance text still starts with "12.".
        _server.Reply(200, "{\"status\":\"" + status + "\",\"msg\":\"" + msg + "\"}").Chain(balance: "7", wzeq: "9");
        f.Click("m_Buttons[0]");
        // Read before Idle, so it covers the moment just after the press: a swap puts up no
        // loading overlay.
        Assert.False(f.Loading);
        f.Idle();

        var sent = Assert.Single(Swaps);
        Assert.Contains("/" + endpoint + "?", sent.PathAndQuery);
        Assert.Equal([("token", Replies.Token), ("amount", amount)], sent.Fields);
        bool ok = status == "success";
        string body = ok ? T(f, bodyTerm) + " " + amount + " " + direction : T(f, bodyTerm);
        Assert.Equal((T(f, "ALERT"), body, T(f, "BACK")), f.Alert());
        // Only a success refreshes the balances.
        Assert.Equal(chains + (ok ? 1 : 0), _server.Requests.Count(r => r.PathAndQuery.Contains("getBalance")));
        Assert.StartsWith(ok ? "7 ZEQ" : "12.", f.Manager.zeqText.Text);
        // The log holds one of two fixed words, so "pending" from the server is logged as
        // "failed".
        Assert.Contains(ok ? "success" : "failed", f.Services.LogLines.Lines.Select(l => l.Text));

        // Its BACK only closes the dialog.
        f.Click("m_Buttons[0]");
        Assert.Empty(f.Dialogs);
        Assert.Equal(Main, f.Manager.scene);
        Assert.False(f.Loading);
    }

    [Fact]
    public void An_emptied_amount_sends_nothing_and_shows_nothing()
    {
        var f = SignedIn();
        f.Click("SwapButton");
        // The emptied field still gets as far as the confirmation. Only confirming it fails, with
        // a logged error that names "amount" and neither a request nor an alert.
        f.Host.Run(() => f.Find<InputField>("m_Input").Text = "");
        f.Click("m_Buttons[1]");
        f.Click("m_Buttons[0]");
        f.Idle();
        Assert.Empty(Swaps);
        Assert.Empty(f.Dialogs);
        Assert.Contains(f.Errors, e => e.Contains("\"amount\""));
    }

    [Fact]
    public void A_swap_whose_answer_is_lost_is_checked_and_a_failed_check_does_not_say_try_again()
    {
        var f = SignedIn();
        f.Click("SwapButton");
        f.Click("m_Buttons[2]");
        // Only the swap's own answer is queued. The check that follows an unclear result therefore
        // fails as well, and the user is told that the outcome is unknown.
        _server.Reply(500, "");
        f.Click("m_Buttons[0]");
        f.Idle();
        Assert.Equal((T(f, "ALERT"), T(f, UnknownOutcome.StillUnknown), T(f, "BACK")), f.Alert());
        Assert.Contains(f.Errors, e => e.StartsWith("Error: "));
        f.Click("m_Buttons[0]");
        Assert.Equal(Tilvo.App.Shell.ScreenNames.DashboardScene, f.Screen);
        Assert.Empty(f.Dialogs);
    }

    [Theory]
    [InlineData("1,5", "typed")]
    [InlineData("1,5", "pasted")]
    [InlineData(" 5", "typed")]
    [InlineData(" 5", "pasted")]
    [InlineData("1.2.3", "typed")]
    [InlineData("-0.5 ", "typed")]
    [InlineData("5\n", "pasted")]
    public void An_amount_typed_or_pasted_from_the_keyboard_is_sent_as_the_user_entered_it(string entered, string how)
    {
        var f = SignedIn();
        f.Click("SwapButton");
        // The dialog focuses the amount and selects its "0", so the first key replaces it.
        if (how == "typed")
            foreach (var rune in entered.EnumerateRunes()) f.Host.Post(new TextTyped(rune.ToString()));
        else
        {
            f.Services.Clipboard.SetText(entered);
            f.Host.Post(new KeyPressed(Key.V, Ctrl: true));
        }
        // Posted input waits for a frame; until this one runs, the field still holds its initial
        // "0".
        f.Host.Frame();
        // The line break of the pasted "5\n" does not reach the field, while blanks do: " 5" and
        // "-0.5 " must arrive and be sent with them.
        string expected = entered.TrimEnd('\n');
        Assert.Equal(expected, f.Find<InputField>("m_Input").Text);

        f.Click("m_Buttons[1]");
        // A refusal is enough here, since the test is about the fields sent, and it starts no
        // balance refresh that would need replies of its own.
        _server.Reply(200, "{\"status\":\"failed\",\"msg\":\"\"}");
        f.Click("m_Buttons[0]");
        f.Idle();
        Assert.Equal([("token", Replies.Token), ("amount", expected)], Assert.Single(Swaps).Fields);
    }
}
