/*
 * Drives a signed-in dashboard through its receive panel and the copy control of its deposit
 * panel. InitializeAsync starts the scripted server before each case and DisposeAsync stops it
 * afterwards. SignedIn queues the replies, builds a fixture on that server and returns it once its
 * requests have settled. The tests then press controls by name and compare the texts, the view and
 * the dialogs.
 */
using Tilvo.App.Tests.Account;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;
using static Tilvo.App.Dashboard.DashboardManager;

namespace Tilvo.App.Tests.Dashboard;

/// <summary>The receive panel's default code and the copy control's confirmation.</summary>
public sealed class ReceiveTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private DashboardFixture SignedIn(string signin, Func<IClipboard, IClipboard>? clipboard = null)
    {
        _server.Reply(200, signin);
        // One body carries the balance and the rate keys together, so it does not matter which
        // refresh request takes which copy.
        for (int i = 0; i < 12; i++) _server.Reply(200, "{\"balance\":\"1\",\"wzeq\":\"1\",\"zeqUsdt\":\"1\",\"usdtKrw\":\"1\"}");
        var f = new DashboardFixture(_server, clipboard);
        f.SignIn();
        f.Idle();
        return f;
    }

    /// <summary>
    /// The second merchant name contains the separator itself and is expected unescaped, so that
    /// payload has one bar more than the others. The third row removes both fields from the sign-in
    /// reply and expects the first row's text: a missing merchant reads as empty and a missing
    /// verified as 0.
    /// </summary>
    public static TheoryData<string, string> Profiles => new()
    {
        { Replies.Signin(), "tilvopayreceive|qr-default|0|0|" + Replies.Wallet + "|demouser||0" },
        {
            Replies.Signin(username: "shop01").Replace("\"merchant\":\"\",\"verified\":0", "\"merchant\":\"Cafe | One\",\"verified\":1"),
            "tilvopayreceive|qr-default|0|0|" + Replies.Wallet + "|shop01|Cafe | One|1"
        },
        { Replies.Signin().Replace("\"merchant\":\"\",\"verified\":0,", ""), "tilvopayreceive|qr-default|0|0|" + Replies.Wallet + "|demouser||0" },
    };

    [Theory]
    // Run as one case: two rows differ only past the 50 characters a case's name keeps, so as separate cases
    // they would share an ID and the runner would skip one.
    [MemberData(nameof(Profiles), DisableDiscoveryEnumeration = true)]
    public void Receive_draws_the_default_code_from_the_session_every_time_and_back_goes_to_the_main_view(string signin, string expected)
    {
        var f = SignedIn(signin);
        var m = f.Manager;
        for (int press = 0; press < 2; press++)
        {
            f.Click("ReceiveQR");
            Assert.Equal(expected, m.inputQR!.Text);
            Assert.Equal(expected, m.qrEncode2!.Payload);
            Assert.Equal(Replies.Wallet, m.walletAddress2!.Text);
            // The receive panel shares the Zeq scene instead of having its own, which is why one
            // Back leads straight to Main.
            Assert.Equal(DashboardFixture.ViewOf(Zeq, ["panelRecieveWZEQ", "ZEQStakeBUtton", "ButtonBack"], Back), f.View());
            f.Click("ButtonBack");
            // Going back starts a refresh under the loading overlay; it has to finish before the
            // next press.
            f.Idle();
            Assert.Equal(DashboardFixture.ViewOf(Main, ["ZEQStakeBUtton", "qrButton", "ButtonLogout"], Logout), f.View());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Copy_confirms_only_what_the_clipboard_reads_back(bool works)
    {
        var f = SignedIn(Replies.Signin(), inner => works ? inner : new RefusingClipboard(inner));
        // A known text beforehand makes a dropped write visible: the clipboard still reads
        // "before" instead of the wallet address.
        f.Services.Clipboard.Text = "before";
        f.Click("ZEQStakeBUtton");
        f.Click("depoButton");
        f.Click("CopyText");
        if (works)
        {
            Assert.Equal(Replies.Wallet, f.Services.Clipboard.Text);
            Assert.Equal((f.Host.Localization.Get("ALERT"), f.Host.Localization.Get(AddressCopied), f.Host.Localization.Get("BACK")), f.Alert());
            f.Click("m_Buttons[0]");
            Assert.Equal(Qr, f.Manager.scene);
            Assert.True(f.Manager.depoPanel.Visible);
        }
        else
        {
            Assert.Equal("before", f.Services.Clipboard.Text);
            Assert.Empty(f.Dialogs);
            Assert.Contains(f.Errors, e => e.StartsWith("Copy failed"));
        }
    }

    /// <summary>A clipboard another program holds: writes are silently dropped.</summary>
    private sealed class RefusingClipboard(IClipboard inner) : IClipboard
    {
        public string GetText() => inner.GetText();
        /// <summary>
        /// Dropping the text without throwing leaves reading it back as the only way to notice the
        /// failure.
        /// </summary>
        public void SetText(string text) { }
    }
}
