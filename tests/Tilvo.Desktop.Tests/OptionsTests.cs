namespace Tilvo.Desktop.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData("http://example.org/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("not an address", false)]
    [InlineData("https://api.example.org/?x=1", false)]
    [InlineData("http://127.0.0.1:9/", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080/", true)]
    [InlineData("https://api.example.org", true)]
    // The host decides, whatever the case of the scheme, the user part or a name that merely starts like loopback.
    [InlineData("HTTP://EXAMPLE.ORG", false)]
    [InlineData("http://localhost.example.com/", false)]
    [InlineData("http://127.0.0.1.example.org/", false)]
    [InlineData("http://127.0.0.1@example.org/", false)]
    [InlineData("http://localhost:5080@example.org/", false)]
    [InlineData("http://example.org@127.0.0.1/", true)]
    [InlineData("http://127.0.0.2/", true)]
    [InlineData("http://[::ffff:127.0.0.1]/", true)]
    [InlineData("http://[::ffff:93.184.215.14]/", false)]
    [InlineData("http://0x7f000001/", true)]
    [InlineData("http://2130706433/", true)]
    [InlineData("http://[::2]/", false)]
    public void Plain_http_is_accepted_only_for_a_loopback_server(string address, bool accepted)
    {
        var problem = ClientCommand.CheckBaseAddress(address, out var uri);
        Assert.Equal(accepted, problem is null);
        if (accepted) Assert.EndsWith("/", uri!.AbsoluteUri);
    }

    [Theory]
    [InlineData("https://bscscan.com/", "https://bscscan.com/")]
    [InlineData("https://bscscan.com", "https://bscscan.com/")]
    [InlineData("https://testnet.bscscan.com/chain", "https://testnet.bscscan.com/chain/")]
    [InlineData("bscscan.com", null)]
    [InlineData("", null)]
    [InlineData("file:///etc/", null)]
    [InlineData("https://bscscan.com/?tx=", null)]
    public void The_explorer_address_is_a_web_address_that_pages_lie_below(string text, string? accepted)
    {
        var problem = ClientCommand.CheckExplorerAddress(text, out var address);
        Assert.Equal(accepted, address);
        Assert.Equal(accepted is null, problem is not null);
    }

    [Fact]
    public void A_refused_base_address_ends_the_client_with_a_message_and_exit_code_2()
    {
        using var refused = ClientProcess.Start("--headless", "--base-address", "http://example.org/");
        Assert.Equal(2, refused.WaitForExit());
        Assert.Contains("https", refused.Stderr);

        using var accepted = ClientProcess.Start("--headless", "--automation", "--base-address", "http://127.0.0.1:9/");
        Assert.Equal("LoginScene", accepted.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
        accepted.Ok(new { cmd = "quit" });
        Assert.Equal(0, accepted.WaitForExit());
    }

    // A display that is named but where no X server listens (none on this machine runs on display 4999).
    [Theory]
    [InlineData("")]
    [InlineData(":4999")]
    public void Without_a_display_the_window_says_what_it_needs_and_exits_with_2(string display)
    {
        using var client = ClientProcess.StartWithEnvironment(new Dictionary<string, string> { ["DISPLAY"] = display }, "--automation");
        Assert.Equal(2, client.WaitForExit());
        Assert.Contains("display", client.Stderr);
        Assert.Contains("--headless", client.Stderr);
        Assert.DoesNotContain("GLFW", client.Stderr);
    }

    [Theory]
    [InlineData(null, false, false, 5080)]
    [InlineData("6123", false, false, 6123)]
    [InlineData("65535", false, false, 65535)]
    [InlineData("0", false, false, null)]
    [InlineData("65536", false, false, null)]
    [InlineData("-1", false, false, null)]
    [InlineData("+80", false, false, null)]
    [InlineData("port", false, false, null)]
    // A joining window has neither a server nor a sandbox of its own.
    [InlineData("6123", true, false, null)]
    [InlineData(null, false, true, null)]
    public void Join_takes_the_first_windows_port_or_its_default_and_nothing_that_names_another_server(
        string? text, bool baseAddress, bool sandboxPort, int? accepted)
    {
        var problem = ClientCommand.CheckJoin(text, baseAddress, sandboxPort, out int port);
        Assert.Equal(accepted is null, problem is not null);
        if (accepted is not null) Assert.Equal(accepted, port);
    }

    [Fact]
    public void A_second_window_started_before_the_first_waits_for_its_sandbox_and_signs_in_there()
    {
        int port = FreePort();
        using var help = ClientProcess.Start("--help");
        Assert.Equal(0, help.WaitForExit());
        Assert.Contains("--join <PORT>", help.Stdout);

        using var second = ClientProcess.Start("--headless", "--automation", "--join", port.ToString());
        Thread.Sleep(1500);
        using var first = ClientProcess.Start("--headless", "--automation", "--sandbox-port", port.ToString());
        Assert.Equal("LoginScene", first.Screen());
        second.SignIn("demoshop", "shop1234");
        Assert.Equal("DashboardScene", second.Screen());
        Assert.Contains($"waiting for the first window's sandbox on port {port}", second.Stderr);
        Assert.DoesNotContain("Sandbox server on", second.Stderr);
        foreach (var c in new[] { second, first })
        {
            c.Ok(new { cmd = "quit" });
            Assert.Equal(0, c.WaitForExit());
        }
    }

    private static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
