using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Tests.Account;

/// <summary>The lock when idle on the virtual clock, where its rules meet the PIN pad's other users.</summary>
public sealed class IdleLockTests : IAsyncLifetime
{
    private static readonly TimeSpan LockAfter = TilvoSettings.DefaultLockAfter;

    private SandboxServer _sandbox = null!;
    private SignInFixture _f = null!;

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync();
        _f = new SignInFixture(_sandbox.BaseAddress.AbsoluteUri);
        _f.SignIn("demouser", "tilvo1234");
        Assert.Equal(ScreenNames.DashboardScene, _f.Screen);
    }

    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    private PinScript Pad => PinScript.Instance!;

    private void Wait(TimeSpan span) => _f.Driver.Wait(span);

    [Fact]
    public void Pointer_motion_alone_does_not_keep_the_window_awake()
    {
        for (int i = 0; i < 5; i++)
        {
            Wait(TimeSpan.FromSeconds(59));
            _f.Host.Post(new PointerMove(100 + i, 200));
        }
        Wait(TimeSpan.FromSeconds(10));
        Assert.True(Pad.Shown);
        Assert.Equal(PinLine.Unlock, Pad.Line);
        Assert.Equal(1, PinScript.SubscriptionCount);
    }

    [Fact]
    public void A_transfers_pad_left_idle_becomes_the_lock_and_a_pause_over_the_idle_lock_still_adds_one()
    {
        // Up for a transfer, the pad keeps its line, but idle minutes take its Cancel away: whoever comes by
        // must give the PIN, which then answers the transfer and the lock alike. Later idle periods add nothing.
        _f.Click("ZEQStakeBUtton");
        _f.Click("SentButton");
        _f.Type("transferWalletInput", "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432");
        _f.Type("transferAmountInput", "5");
        _f.Click("TransferButton");
        _f.Idle(); // the look-alike check reads the history first
        var line = Pad.Line;
        Assert.True(_f.IsShown("CancelButton"));
        Wait(3 * LockAfter);
        Assert.Equal((true, line, 2, false), (Pad.Shown, Pad.Line, PinScript.SubscriptionCount, _f.IsShown("CancelButton")));
        foreach (char d in "123456") _f.Click("PinKey" + d);
        Assert.Equal(0, PinScript.SubscriptionCount);
        _f.Idle();
        if (_f.Dialogs.Count > 0) _f.Click("m_Buttons[0]");

        // Locked when idle, then paused: each adds its subscription, and one right entry answers both.
        Wait(LockAfter + TimeSpan.FromSeconds(1));
        Assert.Equal((true, 1), (Pad.Shown, PinScript.SubscriptionCount));
        _f.Host.Post(new PauseChanged(true));
        _f.Host.Frame();
        _f.Host.Post(new PauseChanged(false));
        _f.Host.Frame();
        Assert.Equal(2, PinScript.SubscriptionCount);
        foreach (char d in "123456") _f.Click("PinKey" + d);
        Assert.Equal((false, 0, ScreenNames.DashboardScene), (Pad.Shown, PinScript.SubscriptionCount, _f.Screen));

        // And the idle minutes start again from the last digit.
        Wait(LockAfter - TimeSpan.FromSeconds(1));
        Assert.False(Pad.Shown);
        Wait(TimeSpan.FromSeconds(2));
        Assert.True(Pad.Shown);
    }
}
