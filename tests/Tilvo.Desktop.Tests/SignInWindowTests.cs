/*
 * Drives the client process through its automation commands in one session: a demo user signs in
 * and out, switches the language, fails a sign-in and quits. The steps build on each other, since
 * the alert is compared in the language chosen after signing out and the log is read after both
 * attempts.
 */
namespace Tilvo.Desktop.Tests;

public class SignInWindowTests
{
    /// <summary>
    /// Empties both inputs before typing, so the second sign-in does not depend on what the first
    /// left there. The closing idle comes before callers read the screen.
    /// </summary>
    private static void SignIn(ClientProcess client, string id, string password)
    {
        client.Ok(new { cmd = "set", name = "username", text = "" });
        client.Ok(new { cmd = "set", name = "password", text = "" });
        client.Ok(new { cmd = "type", name = "username", text = id });
        client.Ok(new { cmd = "type", name = "password", text = password });
        client.Ok(new { cmd = "click", name = "SigninButton" });
        client.Ok(new { cmd = "idle" });
    }

    [Fact]
    public void A_demo_user_signs_in_to_the_sandbox_and_a_wrong_password_is_refused_in_English()
    {
        using var client = ClientProcess.Start("--automation");

        SignIn(client, "demouser", "tilvo1234");
        Assert.Equal("DashboardScene", client.Screen());
        Assert.Equal("demouser", client.TextOf("username"));

        client.Ok(new { cmd = "click", name = "ButtonLogout" });
        Assert.Equal("LoginScene", client.Screen());
        Assert.Equal("Korean", client.Ok(new { cmd = "language" })["language"]!.GetValue<string>());
        client.Ok(new { cmd = "click", name = "changeLanguage" });
        Assert.Equal("English", client.Ok(new { cmd = "language" })["language"]!.GetValue<string>());

        SignIn(client, "demouser", "not-the-password");
        Assert.Equal("LoginScene", client.Screen());
        Assert.Equal("ALERT", client.TextOf("m_Title"));
        Assert.Equal("Please check your Tilvo ID or password again.", client.TextOf("m_Body"));
        client.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        // An empty search result shows that pressing the button took the alert away.
        Assert.Empty(client.Ok(new { cmd = "find", name = "m_Body" })["widgets"]!.AsArray());

        // Has to be read before quit, while the process still answers. Neither password typed
        // above may appear in it.
        var lines = client.Ok(new { cmd = "log" })["lines"]!.AsArray().Select(l => l!["text"]!.GetValue<string>()).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("tilvo1234") || l.Contains("not-the-password") || l.Contains("123456"));
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
    }
}
