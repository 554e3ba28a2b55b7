/*
 * Checks the dashboard from outside, through commands sent to a running client and the JSON it
 * answers with. Each test starts its own client, signs in as the demo user, clicks controls by
 * name or by text, and reads labels, log lines or opened addresses back. The first two use the
 * client's embedded sandbox, while the explorer test starts a sandbox in the test process and
 * passes its address in. Every test ends by sending quit and expecting exit code 0, so an unclean
 * shutdown fails it as well.
 */
using System.Text.Json;
using Tilvo.Desktop.Platform;
using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>The dashboard in a real window on the embedded sandbox, driven as a person would.</summary>
public class DashboardWindowTests
{
    private const string DemoWallet = "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d";

    /// <summary>
    /// Reads the flag from the widget's JSON. A widget without the property throws here instead of
    /// counting as false.
    /// </summary>
    private static bool Markup(ClientProcess client, string name) => client.Visible(name)["markup"]!.GetValue<bool>();

    [Fact]
    public void The_demo_user_sees_the_five_values_and_the_deposit_code_on_screen_reads_back_as_the_address()
    {
        using var client = ClientProcess.Start("--automation");
        client.SignIn("demouser", "tilvo1234");
        Assert.Equal("DashboardScene", client.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
        client.Ok(new { cmd = "idle" });

        // 1523.482913 ZEQ and 245.11830472 WZEQ at 0.4625 USDT and 1387.5 KRW, 1250 points.
        Assert.Equal("1,523.<size=70%>482913</size> ZEQ", client.TextOf("zeqText"));
        Assert.Equal("(977,647.<size=70%>55</size> KRW)", client.TextOf("krwText"));
        Assert.Equal("245.<size=70%>11830472</size> WZEQ", client.TextOf("wzeqText"));
        Assert.Equal("(157,297.<size=70%>01</size> KRW)", client.TextOf("wzeqkrwText"));
        Assert.Equal("1250", client.TextOf("pointText"));
        // The amounts are the client's own rich text; the points are the server's text, drawn as written.
        Assert.Equal((true, true, false), (Markup(client, "zeqText"), Markup(client, "wzeqkrwText"), Markup(client, "pointText")));
        // A missing property reads as null and matches neither kind, so a label that does not
        // state its markup fails, with its JSON as the message.
        Assert.All(client.Ok(new { cmd = "tree" })["widgets"]!.AsArray().Where(w => w!["kind"]!.GetValue<string>() == "label"),
            w => Assert.True(w!["markup"]?.GetValueKind() is JsonValueKind.True or JsonValueKind.False, w.ToJsonString()));
        // Matching on the full path as well keeps Single from tripping over another widget found
        // for the same name.
        var overlay = client.Ok(new { cmd = "find", name = "panel" })["widgets"]!.AsArray().Single(w => w!["path"]!.GetValue<string>() == "Scene/Canvas/panel");
        Assert.False(overlay!["visible"]!.GetValue<bool>());

        client.Ok(new { cmd = "click", name = "ZEQStakeBUtton" });
        client.Ok(new { cmd = "click", name = "depoButton" });
        client.Ok(new { cmd = "idle" });
        Assert.Equal(DemoWallet, client.TextOf("walletAddress"));
        // The code is read back through the driver here, and again below from the pixels of a
        // screenshot.
        Assert.Equal(DemoWallet, client.Ok(new { cmd = "code", name = "walletInputField" })["text"]!.GetValue<string>());
        // Large enough to be scanned from the screen by a phone.
        Assert.True(client.Visible("qrEncode")["rect"]![2]!.GetValue<double>() >= 250);

        // The random part of the name keeps test runs that share the temp directory from
        // overwriting each other's picture.
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-dashboard-{Guid.NewGuid():N}.png");
        try
        {
            client.Ok(new { cmd = "screenshot", path = png });
            Assert.Equal(DemoWallet, CodeReader.DecodeFile(png));
            // A second decoder has to agree, and to find exactly one code in the whole window.
            Assert.Equal(new[] { DemoWallet }, Zbar.Read(png));
        }
        finally { File.Delete(png); }

        // Two steps back undo the two clicks that led to the deposit view, and only then is the
        // logout button pressed.
        client.Ok(new { cmd = "click", name = "ButtonBack" });
        client.Ok(new { cmd = "click", name = "ButtonBack" });
        client.Ok(new { cmd = "click", name = "ButtonLogout" });
        Assert.Equal("LoginScene", client.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }

    [Fact]
    public void Every_way_back_to_the_main_view_shows_the_won_values_with_no_error_in_the_log_and_keeps_them_hidden_when_hidden()
    {
        using var client = ClientProcess.Start("--headless", "--automation");
        client.SignIn("demouser", "tilvo1234");
        string[] values = ["1,523.<size=70%>482913</size> ZEQ", "(977,647.<size=70%>55</size> KRW)",
            "245.<size=70%>11830472</size> WZEQ", "(157,297.<size=70%>01</size> KRW)", "1250"];
        // A function and not a stored array: each call asks the client again, in the same order as
        // the expected values above.
        string[] Values() => new[] { "zeqText", "krwText", "wzeqText", "wzeqkrwText", "pointText" }.Select(client.TextOf).ToArray();
        // Each way out and back: the controls pressed, the last one returning to the main view.
        string[][] ways =
        [
            ["historyPointButton", "ButtonBack"], ["zeqPointButton", "ButtonBack"], ["zeqPointButtonWzeq", "ButtonBack"],
            ["ZEQStakeBUtton", "ButtonBack"], ["ZEQStakeBUtton", "zeqPointButton2", "ButtonBack", "ButtonBack"],
            ["PayButton", "BackButton"],
        ];

        foreach (bool hidden in new[] { false, true })
        {
            // The control is a toggle, pressed once at the start of the second pass. Pressing it
            // for each way would show the values again on every other one.
            if (hidden) client.Click("HideBalances");
            foreach (var way in ways)
            {
                foreach (var control in way)
                {
                    client.Click(control);
                    client.Idle();
                }
                string where = string.Join(" > ", way) + (hidden ? " (hidden)" : "");
                // The scene name and the absence of the back button are checked together, so a
                // view left open over the dashboard does not pass as the main view.
                Assert.True(client.Screen() == "DashboardScene" && !client.IsShown("ButtonBack"), where);
                Assert.True((hidden ? Enumerable.Repeat("••••", 5).ToArray() : values).SequenceEqual(Values()), where + ": " + string.Join(" | ", Values()));
            }
        }
        // The second press undoes the first, and the real values must return unchanged.
        client.Click("HideBalances");
        Assert.Equal(values, Values());
        Assert.DoesNotContain(client.Log(), l => l.StartsWith("Cannot value") || l.StartsWith("Invalid number string"));
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://bscscan.example/")]
    public async Task The_opening_deposits_transaction_id_opens_its_page_on_the_block_explorer(string? explorer)
    {
        // Declared before the client so that it is disposed after it: the client never outlives
        // the server it talks to.
        await using var sandbox = await SandboxServer.StartAsync();
        string address = sandbox.BaseAddress.AbsoluteUri;
        using var client = explorer is null
            ? ClientProcess.Start("--automation", "--base-address", address)
            : ClientProcess.Start("--automation", "--base-address", address, "--explorer-address", explorer);
        client.SignIn("demouser", "tilvo1234");
        client.Ok(new { cmd = "click", name = "zeqPointButton" });
        client.Ok(new { cmd = "idle" });
        // The entry is found by its amount, which for the opening deposit equals the whole ZEQ
        // balance.
        client.Ok(new { cmd = "click", text = "1,523.<size=70%>482913</size> ZEQ" });
        client.Ok(new { cmd = "idle" });
        string txid = client.TextOf("m_TXID");
        Assert.StartsWith("0x", txid);

        client.Ok(new { cmd = "click", name = "txidClicked" });
        // With no explorer given, the page lies under the sandbox's own address at explorer/tx/
        // plus the id. A given explorer replaces everything before tx/.
        string page = (explorer ?? address + "explorer/") + "tx/" + txid;
        Assert.Equal([page], client.Ok(new { cmd = "opened" })["addresses"]!.AsArray().Select(a => a!.GetValue<string>()));
        // Only the sandbox's page can be fetched, because the other host is under the reserved
        // example domain and does not resolve.
        if (explorer is null)
        {
            using var http = new HttpClient();
            Assert.Contains(txid, await http.GetStringAsync(page));
        }
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }
}
