namespace Tilvo.Desktop.Tests;

/// <summary>The lock, the back key and the canvas factors, driven through the automation protocol headless.</summary>
public class LockDriverTests
{
    [Fact]
    public void Pause_asks_for_the_pin_and_the_back_key_twice_quits()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        c.SignIn("demouser", "tilvo1234");
        Assert.Equal("DashboardScene", c.Screen());

        // The right PIN lets the user go on; the pad covers the screen while it is up.
        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        Assert.Equal("covered", c.Send(new { cmd = "click", name = "ButtonLogout" })["error"]!.GetValue<string>());
        c.Pin("123456");
        Assert.Equal("DashboardScene", c.Screen());

        // A wrong one ends at the sign-in screen, which says why; the back key first closes that alert.
        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        c.Pin("654321");
        Assert.Equal("LoginScene", c.Screen());
        Assert.Equal("PIN 번호가 틀려 지갑 보호를 위해 로그아웃되었습니다.", c.TextOf("m_Body"));
        c.Ok(new { cmd = "key", key = "back" });
        Assert.False(c.IsShown("m_Body"));

        c.Ok(new { cmd = "height", px = 2400 });
        var factors = c.Ok(new { cmd = "canvas" })["factors"]!.AsArray();
        Assert.Contains(factors, f => f!["path"]!.GetValue<string>() == "Scene/Canvas" && Math.Abs(f["factor"]!.GetValue<double>() - 0.6) < 1e-6);

        c.Ok(new { cmd = "key", key = "back" });
        c.Ok(new { cmd = "wait", ms = 2900 });
        c.Send(new { cmd = "key", key = "back" });
        Assert.Equal("quit", c.ReadEvent()["event"]!.GetValue<string>());
        Assert.Equal(0, c.WaitForExit());
    }
}
