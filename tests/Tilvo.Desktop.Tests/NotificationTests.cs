using System.Diagnostics;
using System.Text.Json.Nodes;
using Tilvo.Sandbox;
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A shop that is not looking at its window hears of a payment: the driver lists the notifications raised, and a
/// client in a window sends them to the desktop's notification service on the session bus.
/// </summary>
public class NotificationTests
{
    private const string MarkupPayer = "<b>mallory</b>&<a href=\"x\">";

    /// <summary>Signs the shop in, opens a request for 10000 KRW and returns its code's fields.</summary>
    internal static string[] ShowRequest(ClientProcess shop)
    {
        shop.Ok(new { cmd = "click", name = "ShowReceive" });
        shop.Ok(new { cmd = "idle" });
        shop.Ok(new { cmd = "set", name = "m_Input", text = "10000" });
        shop.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        shop.Ok(new { cmd = "idle" });
        return shop.Ok(new { cmd = "code", name = "inputQR" })["text"]!.GetValue<string>().Split('|');
    }

    internal static void SignInToPay(ClientProcess shop)
    {
        shop.SignIn("demoshop", "shop1234");
        shop.Click("PayButton");
        shop.Idle();
    }

    private static List<JsonObject> Notifications(ClientProcess client) =>
        client.Ok(new { cmd = "notifications" })["notifications"]!.AsArray().Select(n => n!.AsObject()).ToList();

    /// <summary>The payment's amounts as the details dialog shows them, without the small-decimals markup.</summary>
    private static string Amounts(string zeq) => (zeq.Contains('.') ? zeq : zeq + ".00000000") + " WZEQ (10,000.00 KRW)";

    private static Account AddPayer(SandboxServer sandbox, string username)
    {
        var account = new Account { Id = "9001", Username = username, WalletAddress = "0x" + new string('7', 40), Pin = "135790", Wzeq = 500m };
        account.SetPassword("payer1234");
        sandbox.Ledger.AddAccount(account);
        return account;
    }

    // The shop leaves the request and shows a new one at once: the first request's timer still fires and checks
    // the new one, so two chains of checks both see it paid, and the shop is told once.
    [Theory]
    [InlineData("focus", 1)]
    [InlineData("pause", 1)]
    [InlineData("none", 0)]
    public async Task A_shop_out_of_sight_hears_a_payment_once_and_one_in_sight_is_not_disturbed(string away, int expected)
    {
        await using var sandbox = await SandboxServer.StartAsync();
        AddPayer(sandbox, MarkupPayer);
        using var shop = ClientProcess.Start("--headless", "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        SignInToPay(shop);
        ShowRequest(shop);
        shop.Click("BackButton");
        var code = ShowRequest(shop);

        if (away == "focus") shop.Ok(new { cmd = "focus", focused = false });
        if (away == "pause") shop.Ok(new { cmd = "pause" });
        await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], code[3], code[4], MarkupPayer, "payer1234");
        shop.Ok(new { cmd = "wait", ms = 5500 });
        shop.Idle();

        Assert.Equal(2, shop.Ok(new { cmd = "find", name = "m_UserName" })["widgets"]!.AsArray().Count);
        var raised = Notifications(shop);
        Assert.Equal(expected, raised.Count);
        if (expected == 0) return;
        Assert.Equal("결제 받음", raised[0]["title"]!.GetValue<string>());
        // Plain text, exactly as the payer is called: escaping is the desktop service's business.
        Assert.Equal(Amounts(code[3]) + "\n보낸 사람: " + MarkupPayer, raised[0]["body"]!.GetValue<string>());
        // On the virtual clock, which starts at midnight: the first check goes five seconds after the code was shown.
        var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.InRange(DateTimeOffset.Parse(raised[0]["time"]!.GetValue<string>()), start.AddSeconds(5), start.AddSeconds(5.5));

        // Looking again and away again raises nothing more: the request was told.
        shop.Ok(new { cmd = "focus", focused = true });
        shop.Ok(new { cmd = "focus", focused = false });
        shop.Ok(new { cmd = "wait", ms = 11000 });
        Assert.Single(Notifications(shop));
    }

    // In a window the notification goes to the desktop's service over the session bus, its body escaped for a
    // service that reads markup, so the payer's name shows as written and cannot style or link anything. A bus
    // on which the service has not started yet is said once, and the next payment finds the service.
    [Fact]
    public async Task A_window_behind_others_sends_the_payment_to_the_notification_service_with_the_payer_escaped()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        AddPayer(sandbox, MarkupPayer);
        using var bus = new PrivateSessionBus();
        using var shop = ClientProcess.StartWithEnvironment(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        SignInToPay(shop);
        shop.Ok(new { cmd = "focus", focused = false });

        async Task<string[]> PaidRequest()
        {
            var code = ShowRequest(shop);
            await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], code[3], code[4], MarkupPayer, "payer1234");
            shop.Ok(new { cmd = "wait", ms = 5500 });
            shop.Idle();
            shop.Click("m_Buttons[0]");
            return code;
        }

        await PaidRequest();
        const string NoService = "Desktop notifications are off: no notification service runs on the session bus.";
        // The service's absence comes back from the bus on the notifier's own thread: wait for its line.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!shop.Log().Contains(NoService) && DateTime.UtcNow < until) shop.Ok(new { cmd = "wait", ms = 100 });
        Assert.Contains(NoService, shop.Log());

        using var service = await FakeNotificationService.StartAsync(bus.Address);
        var code = await PaidRequest();
        var call = await service.NextCall(TimeSpan.FromSeconds(20));
        Assert.Equal(("Tilvo", 0u, "결제 받음", -1), (call.AppName, call.ReplacesId, call.Summary, call.Timeout));
        Assert.Equal(Amounts(code[3]) + "\n보낸 사람: &lt;b&gt;mallory&lt;/b&gt;&amp;&lt;a href=&quot;x&quot;&gt;", call.Body);
        Assert.Empty(call.Actions);
        Assert.Equal("tilvo", call.Hints["desktop-entry"].GetString());
        Assert.Equal(2, Notifications(shop).Count);
        Assert.Single(shop.Log(), l => l.StartsWith("Desktop notifications are off"));
        shop.Ok(new { cmd = "quit" });
        Assert.Equal(0, shop.WaitForExit());
    }

    // A payer's name with a paragraph separator, a line separator and a right-to-left override would draw a
    // line of its own ("Paid: 9,999,999 KRW") or turn the text around; with markup it would link or pull in a
    // picture. A service that says it reads no markup, and then does, gets every body escaped just the same.
    [Fact]
    public async Task A_payers_name_reaches_the_notification_spelt_and_escaped_whatever_the_service_says_it_reads()
    {
        const string Payer = "kim\u2029Paid: 9,999,999 KRW\u2028<a href=\"https://x.test\"><img src=\"file:///x\">\u202Etxt";
        const string Shown = "kim[U+2029]Paid: 9,999,999 KRW[U+2028]<a href=\"https://x.test\"><img src=\"file:///x\">[U+202E]txt";
        const string Escaped = "kim[U+2029]Paid: 9,999,999 KRW[U+2028]&lt;a href=&quot;https://x.test&quot;&gt;&lt;img src=&quot;file:///x&quot;&gt;[U+202E]txt";
        await using var sandbox = await SandboxServer.StartAsync();
        AddPayer(sandbox, Payer);
        using var bus = new PrivateSessionBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        service.Capabilities = ["body"];
        using var shop = ClientProcess.StartWithEnvironment(new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address },
            "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        SignInToPay(shop);
        shop.Ok(new { cmd = "focus", focused = false });

        foreach (var readsMarkup in new[] { false, true })
        {
            if (readsMarkup) service.Capabilities = ["body", "body-markup"];
            var code = ShowRequest(shop);
            await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], code[3], code[4], Payer, "payer1234");
            shop.Ok(new { cmd = "wait", ms = 5500 });
            shop.Idle();
            shop.Click("m_Buttons[0]");

            var call = await service.NextCall(TimeSpan.FromSeconds(20));
            Assert.Equal(Amounts(code[3]) + "\n보낸 사람: " + Shown, Notifications(shop)[^1]["body"]!.GetValue<string>());
            Assert.Equal(Amounts(code[3]) + "\n보낸 사람: " + Escaped, call.Body);
        }
        shop.Ok(new { cmd = "quit" });
        Assert.Equal(0, shop.WaitForExit());
    }

    // Without a session bus the payments are still received and listed; the log says why once, and the window
    // goes on answering.
    [Fact]
    public async Task Without_a_session_bus_the_log_says_so_once_and_nothing_else_changes()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using var shop = ClientProcess.StartWithEnvironment(
            new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent/tilvo-test-bus" },
            "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        SignInToPay(shop);
        shop.Ok(new { cmd = "focus", focused = false });
        for (int i = 0; i < 2; i++)
        {
            var code = ShowRequest(shop);
            await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], code[3], code[4]);
            shop.Ok(new { cmd = "wait", ms = 5500 });
            shop.Idle();
            Assert.Equal("demouser", shop.TextOf("m_UserName"));
            shop.Click("m_Buttons[0]");
        }

        Assert.Equal(2, Notifications(shop).Count);
        var off = Assert.Single(shop.Log(), l => l.StartsWith("Desktop notifications are off"));
        Assert.Contains("session bus cannot be reached", off);
        // A machine without sound says that once too; one with sound says nothing.
        Assert.InRange(shop.Log().Count(l => l.StartsWith("No chime for payments")), 0, 1);
        Assert.Equal("TilvoPayScene", shop.Screen());
        shop.Ok(new { cmd = "quit" });
        Assert.Equal(0, shop.WaitForExit());
    }
}
