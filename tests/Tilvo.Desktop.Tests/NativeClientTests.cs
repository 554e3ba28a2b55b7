namespace Tilvo.Desktop.Tests;

/// <summary>
/// The client as ./run.sh ships it, natively compiled ahead of time, on the user's path: what only the native
/// build can break (code the compiler trimmed away, a serializer or a request handler without generated code)
/// shows up here, since every other test runs the JIT-compiled build.
/// </summary>
public sealed class NativeClientTests
{
    [Fact]
    public void The_native_client_signs_in_to_its_sandbox_opens_and_exports_a_history_and_quits_with_0()
    {
        using var client = ClientProcess.StartNative("--headless", "--automation");

        client.SignIn("demouser", "tilvo1234");
        Assert.Equal("DashboardScene", client.Screen());
        Assert.Equal("1,523.<size=70%>482913</size> ZEQ", client.TextOf("zeqText"));

        // The ZEQ history: the opening deposit, named from the Korean string table, and its lookup.
        client.Click("zeqPointButton");
        client.Idle();
        Assert.Equal("1,523.<size=70%>482913</size> ZEQ", client.TextOf("zeq"));
        Assert.Equal("외부 전송", client.TextOf("type"));
        client.Click("buttonClicked");
        client.Idle();
        Assert.Equal(("외부 입금", "1523.482913 ZEQ"), (client.TextOf("m_Title"), client.TextOf("m_ZEQ")));
        // The deposit's address saved in the address book, whose file is written with generated JSON code.
        client.Click("saveAddressButton");
        client.Ok(new { cmd = "set", name = "m_Name", text = "거래소" });
        client.Click("m_Buttons[0]");
        Assert.Equal("거래소", client.TextOf("m_ContactName"));
        client.Click("m_Buttons[0]");

        // Its export: the CSV writer runs natively too.
        client.Click("historyExport");
        client.Idle();
        Assert.Matches(@"^tilvo-zeq-\d{8}-\d{6}\.csv\(으\)로 저장했습니다$", client.TextOf("exportNoticeText"));

        Assert.True(client.Send(new { cmd = "quit" })["ok"]!.GetValue<bool>());
        Assert.Equal(0, client.WaitForExit());
        Assert.DoesNotContain("Unhandled error", client.Stderr);
    }
}
