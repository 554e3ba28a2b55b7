using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Minimizing the window under a real window manager, as a person does: the app goes to the background and
/// locks, and a shop still hears its payment while minimized.
/// </summary>
public class MinimizeTests
{
    /// <summary>Whether a press at the middle of the topmost visible widget of that name reaches it.</summary>
    private static bool Reachable(ClientProcess c, string name) =>
        c.Send(new { cmd = "find", name })["widgets"]!.AsArray().Any(w => w!["visible"]!.GetValue<bool>()
            && w["hit"]?.GetValue<string>() is { } hit && (hit == w["path"]!.GetValue<string>() || w["path"]!.GetValue<string>().StartsWith(hit + "/")));

    private static bool PadUp(ClientProcess c) =>
        c.Send(new { cmd = "find", name = "PinKey1" })["widgets"]!.AsArray().Any(w => w!["visible"]!.GetValue<bool>());

    // Each view, the presses that open it from the dashboard's main view, and one of its controls.
    public static TheoryData<string, string[], string> SignedInViews => new()
    {
        { "dashboard", [], "SwapButton" },
        { "ZEQ panel", ["ZEQStakeBUtton"], "depoButton" },
        { "send panel", ["ZEQStakeBUtton", "SentButton"], "transferWalletInput" },
        { "deposit panel", ["qrButton"], "CopyText" },
        { "own receive code", ["ReceiveQR"], "CopyText" },
        { "point history", ["historyPointButton"], "ButtonBack" },
        { "payment screen", ["PayButton"], "ShowReceive" },
        { "payer's scan panel", ["PayButton", "ShowSent"], "StopQR" },
    };

    [Theory]
    [MemberData(nameof(SignedInViews))]
    public void Every_signed_in_view_locks_when_minimized_and_asks_for_the_pin_on_return(string view, string[] open, string control)
    {
        using var desk = OpenboxDisplay.Start();
        using var c = desk.StartClient(null, "--automation");
        string window = desk.ClientWindow();
        c.SignIn("demouser", "tilvo1234");
        foreach (var press in open)
        {
            c.Click(press);
            c.Idle();
        }
        // A view may still be settling (a fade, a first layout) when the presses are answered.
        desk.Until(() => Reachable(c, control), view + ": " + control + " is not there to begin with");

        desk.Minimize(window);
        // The pad is up before the user is back, so nothing of the view shows on return without the PIN.
        desk.Until(() => PadUp(c), view + ": no PIN pad while minimized");
        desk.Restore(window);
        Assert.True(PadUp(c), view + ": no PIN pad on return");
        Assert.Equal("covered", c.Send(new { cmd = "click", name = control })["error"]?.GetValue<string>());

        c.Pin("123456");
        // The pad goes with the frame after the last key, which a loaded machine may not have drawn yet.
        desk.Until(() => !PadUp(c), view + ": the PIN pad stayed after the right PIN");
        desk.Until(() => Reachable(c, control), view + ": not as it was after the PIN");
    }

    [Fact]
    public void The_sign_in_screen_does_not_lock_when_minimized()
    {
        using var desk = OpenboxDisplay.Start();
        using var c = desk.StartClient(null, "--automation");
        string window = desk.ClientWindow();
        desk.Minimize(window);
        c.Ok(new { cmd = "wait", ms = 300 });
        desk.Restore(window);
        c.Ok(new { cmd = "wait", ms = 300 });
        Assert.False(PadUp(c));
        Assert.True(Reachable(c, "SigninButton"));
    }

    // Nothing but the window's own loop runs while the shop is minimized: no driver command is sent between the
    // payment and the notification.
    [Fact]
    public async Task A_minimized_shop_checks_its_shown_request_and_is_notified_then_asks_for_the_pin_on_return()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using var bus = new PrivateSessionBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        using var desk = OpenboxDisplay.Start();
        using var shop = desk.StartClient(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        string window = desk.ClientWindow();
        NotificationTests.SignInToPay(shop);
        var code = NotificationTests.ShowRequest(shop);

        desk.Minimize(window);
        await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], code[3], code[4]);
        var call = await service.NextCall(TimeSpan.FromSeconds(20));
        Assert.Equal("결제 받음", call.Summary);
        Assert.Contains("demouser", call.Body);
        Assert.True(desk.IsIconic(window));

        // Still minimized, the lock is up over the payment's details.
        desk.Until(() => PadUp(shop), "no PIN pad while minimized");
        desk.Restore(window);
        Assert.Equal("covered", shop.Send(new { cmd = "click", name = "m_Buttons[0]" })["error"]?.GetValue<string>());
        shop.Pin("246810");
        Assert.Equal("demouser", shop.TextOf("m_UserName"));
        Assert.Single(shop.Ok(new { cmd = "notifications" })["notifications"]!.AsArray());
        Assert.False(service.AnyMoreCalls);
        shop.Ok(new { cmd = "quit" });
        Assert.Equal(0, shop.WaitForExit());
    }
}
