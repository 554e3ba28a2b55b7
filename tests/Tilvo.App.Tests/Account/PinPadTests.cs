/*
 * Works the PIN pad by clicks, keys and direct calls on a client signed in to the sandbox, and
 * checks the lock that comes up after a pause. The pad, its pinSuccess event and the count of
 * wrong entries are static, so they are shared by whatever uses the pad: handlers a test adds must
 * come off again, and many checks end on SubscriptionCount. Tests that need the dashboard call
 * SignedIn first, then show the pad themselves or through Pause, and enter digits with Press. A
 * completed entry hides the pad and then calls the handlers with the result.
 */
using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Account;

/// <summary>The PIN pad and the lock on return from the background, on a client signed in to the sandbox.</summary>
public sealed class PinPadTests : IAsyncLifetime
{
    private const string Pin = "123456";
    /// <summary>
    /// Dot colours: red for a digit entered, white for a place still open.
    /// </summary>
    private static readonly Rgba Entered = new(1, 0, 0, 1), Open = new(1, 1, 1, 1);

    private SandboxServer _sandbox = null!;
    private SignInFixture _f = null!;

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync();
        _f = new SignInFixture(_sandbox.BaseAddress.AbsoluteUri);
    }

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    private PinScript Pad => PinScript.Instance ?? throw new InvalidOperationException("no PIN pad");

    private void SignedIn()
    {
        _f.SignIn("demouser", "tilvo1234");
        Assert.Equal(ScreenNames.DashboardScene, _f.Screen);
    }

    /// <summary>
    /// An "x" presses the delete key, so "12x3" leaves 13.
    /// </summary>
    private void Press(string keys)
    {
        foreach (var k in keys) _f.Click(k == 'x' ? "DelButton" : "PinKey" + k);
    }

    /// <summary>
    /// Evaluated anew at each use, so it gives the colours of that moment, from pin1 to pin6.
    /// Single fails if a dot is missing or its name occurs twice.
    /// </summary>
    private IEnumerable<Rgba> Dots => Enumerable.Range(1, 6).Select(i => _f.Host.AllWidgets().OfType<Image>().Single(w => w.Name == "pin" + i).Color);

    [Fact]
    public void Deleting_and_typing_repaint_the_dots_and_the_delete_key()
    {
        SignedIn();
        _f.Host.Run(Pad.ShowPIN);
        var del = _f.Host.AllWidgets().Single(w => w.Name == "DelButton");

        // Calls the pad directly because the delete key is inactive while the entry is empty and
        // offers nothing to click.
        _f.Host.Run(() => Pad.ButtonPress("x"));
        Assert.Equal("", Pad.Entry);
        Assert.False(del.Active);
        Assert.Equal(Enumerable.Repeat(Open, 6), Dots);

        Press("12x3");
        Assert.Equal("13", Pad.Entry);
        Assert.Equal(new[] { Entered, Entered, Open, Open, Open, Open }, Dots);
        // With 13 already there these make six digits and complete the entry; the dots stay
        // painted afterwards.
        Press("4567");
        Assert.Equal(Enumerable.Repeat(Entered, 6), Dots);
        Assert.True(del.Active);
    }

    [Fact]
    public void The_sixth_digit_hides_the_pad_before_the_handlers_run_and_each_subscription_is_called()
    {
        SignedIn();
        var calls = new List<(bool Result, bool PadShown, string Entry)>();
        void Handler(bool ok) => calls.Add((ok, Pad.Shown, Pad.Entry));
        // Adding the same handler twice makes two subscriptions, and one entry calls it twice.
        PinScript.pinSuccess += Handler;
        PinScript.pinSuccess += Handler;

        _f.Host.Run(Pad.ShowPIN);
        Press(Pin);
        // Inside a handler the pad is already hidden, but the entry can still be read.
        Assert.Equal(new[] { (true, false, Pin), (true, false, Pin) }, calls);

        // A seventh key appends nothing but completes again with the same result.
        _f.Host.Run(() => Pad.ButtonPress("9"));
        Assert.Equal(4, calls.Count);
        Assert.Equal(Pin, Pad.Entry);

        // A removal takes off one subscription. The third finds none left and must not push the
        // count below zero.
        PinScript.pinSuccess -= Handler;
        Assert.Equal(1, PinScript.SubscriptionCount);
        PinScript.pinSuccess -= Handler;
        PinScript.pinSuccess -= Handler;
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    [Fact]
    public void A_handler_that_shows_the_pad_again_gets_an_empty_entry_and_later_handlers_still_run()
    {
        SignedIn();
        var seen = new List<string>();
        // Takes itself off before it shows the pad again, or the next completed entry would call
        // it once more.
        void Again(bool ok) { PinScript.pinSuccess -= Again; seen.Add("again"); Pad.ShowPIN(); }
        void After(bool ok) { PinScript.pinSuccess -= After; seen.Add("after:" + ok); }
        PinScript.pinSuccess += Again;
        PinScript.pinSuccess += After;

        _f.Host.Run(Pad.ShowPIN);
        Press("999999");

        // The second handler still gets False although the first has emptied the entry: the result
        // is settled before the handlers run.
        Assert.Equal(new[] { "again", "after:False" }, seen);
        Assert.True(Pad.Shown);
        Assert.Equal("", Pad.Entry);
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    [Fact]
    public void The_keyboard_works_the_pad_and_the_pad_takes_every_click_while_it_is_up()
    {
        SignedIn();
        bool? result = null;
        void Handler(bool ok) { PinScript.pinSuccess -= Handler; result = ok; }
        PinScript.pinSuccess += Handler;
        _f.Host.Run(Pad.ShowPIN);
        _f.Host.Layout();

        // A button that is visible under the pad; a hit test at its centre must find something
        // else, as the pad covers it.
        var back = _f.Host.AllWidgets().OfType<Button>().First(b => b.Name == "ButtonLogout" && b.Visible);
        var r = back.ScreenRect;
        Assert.NotSame(back, _f.Host.HitTest(r.X + r.W / 2, r.Y + r.H / 2));

        // Backspace removes the 2 and leaves 1, and the digits after it complete 123456. It must
        // not act as a way back out of the dashboard.
        _f.TypeIntoFocus("12");
        _f.Key(Key.Backspace);
        _f.TypeIntoFocus("23456");

        Assert.True(result);
        Assert.Equal(ScreenNames.DashboardScene, _f.Screen);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 0.3 below 1500 pixels, 0.6 from 1500 to 2499, and
    /// 0.8 from 2500.
    /// </summary>
    [Theory]
    [InlineData(1499, 0.3f)]
    [InlineData(1500, 0.6f)]
    [InlineData(2499, 0.6f)]
    [InlineData(2500, 0.8f)]
    public void The_pad_scales_by_the_screen_height_at_every_showing(int height, float factor)
    {
        SignedIn();
        // Set before the pad is shown, because the scale is worked out at the showing.
        _f.Services.Screen.HeightPx = height;
        _f.Host.Run(Pad.ShowPIN);
        var canvas = _f.Host.PersistentRoot.Children.OfType<Canvas>().Single(c => c.Name == "PinScript");
        Assert.Equal(factor, canvas.ScaleFactor);
    }

    [Fact]
    public void Going_to_the_background_on_the_sign_in_screen_shows_no_pad()
    {
        _f.Host.Post(new PauseChanged(true));
        _f.Host.Frame();
        // The pad may not exist yet on this screen, so a missing one counts as not shown; the Pad
        // property would throw.
        Assert.False(PinScript.Instance?.Shown ?? false);
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    [Fact]
    public void The_right_pin_after_a_pause_leaves_the_dashboard_as_it_was()
    {
        SignedIn();
        // A copy of the list, so that the comparison at the end shows the very same widgets and
        // not a dashboard built again.
        var dashboard = _f.Host.SceneRoot.Children.ToList();
        Pause();
        Assert.True(Pad.Shown);
        Press(Pin);

        Assert.False(Pad.Shown);
        Assert.Equal(ScreenNames.DashboardScene, _f.Screen);
        Assert.Equal(dashboard, _f.Host.SceneRoot.Children);
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    [Fact]
    public void A_wrong_pin_after_a_pause_ends_at_the_sign_in_screen_in_korean_without_a_session()
    {
        SignedIn();
        // Chosen so that ending in Korean is a real change.
        _f.Host.Run(() => _f.Host.Localization.CurrentLanguage = Localization.English);
        Pause();
        Press("000000");

        Assert.Equal(ScreenNames.LoginScene, _f.Screen);
        Assert.Equal(Localization.Korean, _f.Language);
        Assert.Null(LoginScript.Instance!.signin);
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    [Fact]
    public void Two_pauses_then_one_right_entry_leave_no_subscription_and_a_later_pause_adds_one()
    {
        SignedIn();
        Pause();
        // The pad is still up, so this pause just adds a second subscription. The one entry below
        // calls both, and both come off.
        Pause();
        Assert.Equal(2, PinScript.SubscriptionCount);
        Press(Pin);
        Assert.Equal(0, PinScript.SubscriptionCount);
        Assert.Equal(ScreenNames.DashboardScene, _f.Screen);

        Pause();
        Assert.Equal(1, PinScript.SubscriptionCount);
    }

    [Fact]
    public void Five_wrong_pins_in_a_row_for_any_purpose_sign_out_with_an_alert_and_a_right_one_resets_the_count()
    {
        SignedIn();
        // Makes one wrong entry through a transfer and checks that the user stays signed in. It
        // holds for entries below the limit; the one that reaches it signs out instead.
        void WrongTransfer()
        {
            // "BACK" after a wrong PIN leaves the send panel for the ZEQ panel.
            if (!_f.IsShown("SentButton")) _f.Click("ZEQStakeBUtton");
            _f.Click("SentButton");
            _f.Type("transferWalletInput", "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432");
            _f.Type("transferAmountInput", "5");
            _f.Click("TransferButton");
            _f.Idle(); // the look-alike check reads the history first
            Press("000000");
            // The alert counts down the entries left before the sign-out.
            int left = PinScript.WrongLimit - PinScript.WrongInARow;
            // With a limit of five, the first wrong entry leaves four and the fourth leaves one,
            // which has a wording of its own.
            string tries = left == 1 ? "PIN 번호를 한 번 더 틀리면 로그아웃됩니다." : $"PIN 번호를 {left}번 더 틀리면 로그아웃됩니다.";
            Assert.Equal((T("ALERT"), T("Invalid PIN") + "\n" + tries, T("BACK")), _f.Alert());
            _f.Click("m_Buttons[0]");
            Assert.Equal(ScreenNames.DashboardScene, _f.Screen);
            Assert.NotNull(LoginScript.Instance!.signin);
        }

        // Two wrong transfers, then a right PIN at the lock: the count is shared between purposes,
        // and any right entry sets it to zero.
        WrongTransfer();
        WrongTransfer();
        Pause();
        Press(Pin);
        Assert.Equal(0, PinScript.WrongInARow);
        // Stops one short of the limit, so that the next wrong entry is the one that signs out.
        for (int i = 0; i < PinScript.WrongLimit - 1; i++) WrongTransfer();

        // The fifth in a row, here the lock on return, ends the session with the limit's alert.
        Pause();
        Press("000000");
        _f.Host.Frame();
        Assert.Equal(ScreenNames.LoginScene, _f.Screen);
        Assert.Null(LoginScript.Instance!.signin);
        Assert.Equal((T("ALERT"), T(PinScript.TooManyWrong), T("OK")), _f.Alert());
        // An untranslated term comes back as it is, and the alert check above would then pass on
        // the raw text; this rules that out.
        Assert.NotEqual(PinScript.TooManyWrong, T(PinScript.TooManyWrong));
        Assert.Equal(0, PinScript.SubscriptionCount);

        // A new session starts with a clean count: one wrong entry only gets its own alert.
        _f.Click("m_Buttons[0]");
        SignedIn();
        WrongTransfer();
        Assert.Equal(1, PinScript.WrongInARow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lock_offers_no_way_out_and_a_wrong_PIN_there_says_why_on_the_sign_in_screen(bool english)
    {
        SignedIn();
        // The second case starts from English, to show that the alert is Korean even so.
        if (english) _f.Host.Run(() => _f.Host.Localization.CurrentLanguage = Localization.English);
        Pause();
        Assert.False(_f.IsShown("CancelButton"));
        Gestures.Send(_f.Host, new BackKey()); // nothing to close: the pad stays
        Assert.True(Pad.Shown);

        Press("000000");
        _f.Host.Frame();
        Assert.Equal(ScreenNames.LoginScene, _f.Screen);
        // The sign-in screen opens in Korean whatever was chosen before.
        Assert.Equal((T("ALERT"), "PIN 번호가 틀려 지갑 보호를 위해 로그아웃되었습니다.", T("OK")), _f.Alert());
    }

    /// <summary>
    /// Looks the term up in the language current at the call, so expected texts follow a language
    /// change.
    /// </summary>
    private string T(string term) => _f.Host.Localization.Get(term);

    /// <summary>
    /// Sends the app to the background and back, with a frame after each event so that the first is
    /// handled before the second arrives. On the dashboard this brings up the lock and adds one
    /// subscription per call.
    /// </summary>
    private void Pause()
    {
        _f.Host.Post(new PauseChanged(true));
        _f.Host.Frame();
        _f.Host.Post(new PauseChanged(false));
        _f.Host.Frame();
    }
}
