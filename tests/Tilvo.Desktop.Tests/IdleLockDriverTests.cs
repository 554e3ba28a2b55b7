using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>The lock when idle, driven headless: the virtual clock moves only with the driver's waits.</summary>
public class IdleLockDriverTests
{
    private const int Minute = 60_000;

    private static bool Locked(ClientProcess c) => c.IsShown("PinTitle");

    private static void Wait(ClientProcess c, int ms) => c.Ok(new { cmd = "wait", ms });

    [Fact]
    public void The_dashboard_locks_after_five_idle_minutes_a_key_click_or_wheel_starts_them_again_and_the_pin_decides()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        c.SignIn("demouser", "tilvo1234");
        c.Click("ZEQStakeBUtton");
        c.Click("SentButton");
        c.Ok(new { cmd = "type", name = "transferAmountInput", text = "5" });

        // Each kind of input starts the five minutes again; none ever locks the window just short of them.
        object[] inputs =
        [
            new { cmd = "key", key = "tab" },
            new { cmd = "click", name = "transferAmountInput" },
            new { cmd = "scroll", name = "transferAmountInput", notches = 1 },
        ];
        foreach (var input in inputs)
        {
            Wait(c, 5 * Minute - 1000);
            Assert.False(Locked(c));
            c.Ok(input);
        }
        Wait(c, 5 * Minute - 1000);
        Assert.False(Locked(c));
        Wait(c, 2000);
        Assert.True(Locked(c));
        Assert.Equal("covered", c.Send(new { cmd = "click", name = "TransferButton" })["error"]!.GetValue<string>());

        // The right PIN leaves the half-filled transfer as it was.
        c.Pin("123456");
        Assert.False(Locked(c));
        Assert.Equal("DashboardScene", c.Screen());
        Assert.Equal("5", c.TextOf("transferAmountInput"));
        Assert.True(c.IsShown("TransferButton"));

        // Five more idle minutes lock again; a wrong PIN signs out.
        Wait(c, 5 * Minute - 1000);
        Assert.False(Locked(c));
        Wait(c, 2000);
        Assert.True(Locked(c));
        c.Pin("000000");
        Assert.Equal("LoginScene", c.Screen());

        // The sign-in screen never locks.
        Wait(c, 30 * Minute);
        Assert.False(Locked(c));
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    [Fact]
    public void Zero_minutes_never_lock_and_a_value_that_is_no_whole_number_of_minutes_exits_with_2()
    {
        using (var off = ClientProcess.Start("--headless", "--automation", "--lock-after", "0"))
        {
            off.SignIn("demouser", "tilvo1234");
            Wait(off, 60 * Minute);
            Assert.False(Locked(off));
            Assert.Equal("DashboardScene", off.Screen());
            off.Ok(new { cmd = "quit" });
            Assert.Equal(0, off.WaitForExit());
        }

        foreach (var bad in new[] { "-1", "five", "1.5", "1441", "" })
        {
            using var refused = ClientProcess.Start("--headless", "--lock-after", bad);
            Assert.Equal(2, refused.WaitForExit());
            Assert.Contains("--lock-after must be a whole number of minutes", refused.Stderr);
        }

        using var help = ClientProcess.Start("--help");
        Assert.Equal(0, help.WaitForExit());
        Assert.Contains("--lock-after <MINUTES>", help.Stdout);
    }

    // A code a customer is paying is not covered by the lock, however long they take; the idle minutes count
    // from the moment it is paid, so the shop still sees the payment before the window locks.
    [Fact]
    public async Task A_payment_request_being_paid_does_not_lock_and_the_idle_time_counts_from_its_payment()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using var shop = ClientProcess.Start("--headless", "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri, "--lock-after", "1");
        shop.SignIn("demoshop", "shop1234");
        shop.Click("PayButton");
        shop.Idle();
        shop.Click("ShowReceive");
        shop.Idle();
        shop.Ok(new { cmd = "set", name = "m_Input", text = "10000" });
        shop.Click("m_Buttons[0]");

        // The checks go on every five seconds all the while, and are no input. Each is answered before the
        // clock moves on, so the four minutes hold one for every five seconds.
        for (int i = 0; i < 48; i++)
        {
            Wait(shop, 5000);
            shop.Idle();
        }
        Assert.False(Locked(shop));
        int checks = shop.Log().Count(l => l.Contains("Payment not received yet"));
        Assert.True(checks >= 45, $"{checks} checks answered in four minutes");

        string[] code = shop.Ok(new { cmd = "code", name = "inputQR" })["text"]!.GetValue<string>().Split('|');
        await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], code[3], code[4]);
        for (int i = 0; i < 20 && !shop.IsShown("m_UserName"); i++)
        {
            Wait(shop, 1000);
            shop.Idle();
        }
        Assert.Equal("demouser", shop.TextOf("m_UserName"));

        Wait(shop, Minute - 2000);
        Assert.False(Locked(shop));
        Wait(shop, 2000);
        Assert.True(Locked(shop));
        shop.Pin("246810");
        Assert.Equal("demouser", shop.TextOf("m_UserName"));
        shop.Ok(new { cmd = "quit" });
        Assert.Equal(0, shop.WaitForExit());
    }
}
