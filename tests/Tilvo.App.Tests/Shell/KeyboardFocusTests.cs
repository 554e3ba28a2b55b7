using Tilvo.App.Account;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Shell;

/// <summary>
/// Tab and Shift+Tab walk the buttons and inputs of the top layer (a dialog, the PIN pad, else the screen) in
/// reading order, and Enter or Space press the button they reach, through the host's real key routing.
/// </summary>
public sealed class KeyboardFocusTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static Widget? Focused(HostFixture f) => f.Host.Input.Focused;

    private static void Tab(HostFixture f, bool back = false) => Gestures.Send(f.Host, new KeyPressed(Key.Tab, Shift: back));

    /// <summary>
    /// From no focus, Tab reaches each control once in <paramref name="order"/> and then comes round to the
    /// first; Shift+Tab from there goes back through them the other way.
    /// </summary>
    private static List<Widget> AssertWalk(HostFixture f, params string[] order)
    {
        f.Host.Run(() => f.Host.Input.FocusOn(null));
        var forth = new List<Widget>();
        for (int i = 0; i <= order.Length; i++)
        {
            Tab(f);
            forth.Add(Focused(f)!);
        }
        Assert.Equal([.. order, order[0]], forth.Select(w => w?.Name));

        var back = new List<string?>();
        for (int i = 0; i < order.Length; i++)
        {
            Tab(f, back: true);
            back.Add(Focused(f)?.Name);
        }
        Assert.Equal([.. order.Reverse()], back);
        return forth;
    }

    [Fact]
    public void Tab_walks_the_sign_in_screen_then_only_the_registration_panel_over_it()
    {
        var f = new SignInFixture(_server.BaseAddress);
        AssertWalk(f, "changeLanguage", "username", "password", "ShowResetPassword", "SigninButton", "ShowRegister", "LinkToTilvo");

        // Space presses the focused button; a blank typed into an input stays text.
        while (Focused(f)?.Name != "changeLanguage") Tab(f);
        string before = f.Language;
        Gestures.Type(f.Host, " ");
        Assert.NotEqual(before, f.Language);

        // Enter presses the focused button, not the sign-in button.
        while (Focused(f)?.Name != "ShowRegister") Tab(f);
        f.Key(Key.Enter);
        Assert.True(f.Script.PanelRegister.Visible);
        Assert.Empty(_server.Requests);
        AssertWalk(f, "backReg", "fullnameReg", "usernameReg", "phoneReg", "emailReg", "RegisterButton");
    }

    [Fact]
    public void Tab_stays_in_a_dialog_over_the_dashboard_and_Enter_presses_the_button_it_reached()
    {
        _server.Reply(200, Replies.Signin()).Chain();
        var f = new DashboardFixture(_server);
        f.SignIn();
        f.Idle();
        AssertWalk(f, "ButtonLogout", "PayButton", "HideBalances", "refreshRate", "ZEQStakeBUtton", "qrButton", "SwapButton", "ReceiveQR",
            "historyPointButton", "zeqPointButton", "zeqPointButtonWzeq");

        f.Click("SwapButton");
        var dialog = Assert.Single(f.Dialogs);
        var walk = AssertWalk(f, "m_Input", "m_Buttons[1]", "m_Buttons[2]", "m_Buttons[0]");
        Assert.All(walk, w => Assert.Equal(dialog.DialogId, w.OwningDialog));

        // Enter presses the button Tab reached, not the dialog's main button.
        Tab(f, back: true);
        Assert.Equal("m_Buttons[0]", Focused(f)!.Name);
        string cancel = f.Find<Button>("m_Buttons[0]").Caption!.Text;
        Assert.Equal(f.Host.Localization.Get("CANCEL"), cancel);
        f.Key(Key.Enter);
        f.Idle();
        Assert.Empty(f.Dialogs);
        Assert.DoesNotContain(_server.Requests, r => r.PathAndQuery.Contains("ZeqToWzeq") || r.PathAndQuery.Contains("WzeqToZeq"));

        // The ZEQ panel covers the main view's tiles: Tab no more reaches them than the pointer does.
        f.Click("ZEQStakeBUtton");
        f.Host.Run(() => f.Host.Input.FocusOn(null));
        var reached = Enumerable.Range(0, 12).Select(_ => { Tab(f); return Focused(f)!.Name; }).ToList();
        Assert.DoesNotContain("SwapButton", reached);
        Assert.Contains("ButtonBack", reached);
    }

    [Fact]
    public async Task Tab_reaches_the_PIN_pad_keys_row_by_row_and_Enter_or_Space_press_them()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var f = new SignInFixture(sandbox.BaseAddress.AbsoluteUri);
        f.SignIn("demouser", "tilvo1234");
        var pad = PinScript.Instance!;
        f.Host.Run(pad.ShowPIN);

        // The delete key is off while nothing is entered.
        AssertWalk(f, "PinKey1", "PinKey2", "PinKey3", "PinKey4", "PinKey5", "PinKey6", "PinKey7", "PinKey8", "PinKey9", "PinKey0");
        Assert.Equal("PinKey1", Focused(f)!.Name);
        f.Key(Key.Enter);
        Tab(f);
        Gestures.Type(f.Host, " ");
        Assert.Equal("12", pad.Entry);

        // Typed digits still go to the pad, and the delete key, now on, comes after the last digit.
        Gestures.Type(f.Host, "3");
        Assert.Equal("123", pad.Entry);
        Tab(f, back: true);
        Tab(f, back: true);
        Assert.Equal("DelButton", Focused(f)!.Name);
        f.Key(Key.Enter);
        Assert.Equal("12", pad.Entry);
    }
}
