using System.Diagnostics;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Real X key events in a real window, tapped as fast as a password manager's auto-type does: each key is
/// pressed and let go at once, so press and release fall between two polls of the window.
/// </summary>
public class KeyTapTests
{
    private static string? Shown(ClientProcess c, string name) =>
        c.Ok(new { cmd = "find", name })["widgets"]!.AsArray().FirstOrDefault(w => w!["visible"]!.GetValue<bool>())?["text"]?.GetValue<string>();

    private static void Xdotool(ClientProcess c, params string[] args)
    {
        var (display, auth) = c.OwnDisplay;
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is needed: run the tests through ./test.sh, which installs it");
        }
        using (p)
        {
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30000), "xdotool did not finish");
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
        }
    }

    private static void Tap(ClientProcess c, string keys, int delayMs = 0) =>
        Xdotool(c, ["key", "--delay", delayMs.ToString(), .. keys.Split(' ')]);
    private static void Type(ClientProcess c, string text) => Xdotool(c, "type", "--delay", "0", text);

    /// <summary>Asks the client until the condition holds; the keys are handled by the window's own loop.</summary>
    private static void Until(ClientProcess c, Func<bool> condition, Func<string> what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, what());
            c.Ok(new { cmd = "wait", ms = 20 });
        }
    }

    private static ClientProcess Focused()
    {
        var c = ClientProcess.StartOnOwnDisplay("--automation");
        Assert.Equal("LoginScene", c.Screen());
        Xdotool(c, "search", "--sync", "--name", "^Tilvo$", "windowfocus", "--sync");
        return c;
    }

    [Fact]
    public void Quick_taps_of_Ctrl_A_Tab_and_Enter_around_the_ID_and_the_password_sign_in()
    {
        using var c = Focused();
        c.Ok(new { cmd = "click", name = "username" });

        // ID, Tab, password, Enter: as auto-type fills a sign-in form, over what was typed there before.
        Type(c, "someone");
        Tap(c, "ctrl+a");
        Type(c, "demoshop");
        Tap(c, "Tab");
        Until(c, () => Shown(c, "username") == "demoshop", () => "ID: " + Shown(c, "username"));
        Type(c, "shop1234");
        Tap(c, "Return");
        Until(c, () => c.Screen() == "DashboardScene", () => $"still at {c.Screen()}, ID \"{Shown(c, "username")}\"");

        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the registration panel opened and closed again with Escape
    public void A_fresh_window_takes_what_is_typed_into_the_ID_field_without_a_click(bool afterRegistration)
    {
        using var c = Focused();
        if (afterRegistration)
        {
            c.Click("ShowRegister");
            Tap(c, "Escape");
            Until(c, () => !c.IsShown("PanelRegister"), () => "the registration panel is still open");
        }

        Type(c, "demoshop");
        Until(c, () => Shown(c, "username") == "demoshop", () => "ID: " + Shown(c, "username"));
        Tap(c, "Tab");
        Type(c, "shop1234");
        Tap(c, "Return");
        Until(c, () => c.Screen() == "DashboardScene", () => $"still at {c.Screen()}, ID \"{Shown(c, "username")}\"");

        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    [Fact]
    public void A_quick_click_presses_the_button_under_the_pointer()
    {
        using var c = Focused();
        var rect = c.Ok(new { cmd = "find", name = "changeLanguage" })["widgets"]![0]!["rect"]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
        string x = ((int)(rect[0] + rect[2] / 2)).ToString(), y = ((int)(rect[1] + rect[3] / 2)).ToString();

        // Pressed and let go at once, as a touchpad's tap is.
        Xdotool(c, "search", "--name", "^Tilvo$", "mousemove", "--window", "%1", "--sync", x, y, "click", "1");
        Until(c, () => Language(c) == "English", () => "the language is still " + Language(c));

        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    private static string Language(ClientProcess c) => c.Ok(new { cmd = "language" })["language"]!.GetValue<string>();

    [Fact]
    public void A_quick_tap_of_Backspace_takes_back_a_digit_on_the_PIN_pad()
    {
        using var c = Focused();
        c.SignIn("demoshop", "shop1234");
        Assert.Equal("DashboardScene", c.Screen());

        // Back from the background the PIN pad asks; a slip of the finger is taken back with Backspace.
        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        Type(c, "249");
        Tap(c, "BackSpace");
        Type(c, "6810");
        Until(c, () => Shown(c, "PinKey1") is null, () => "the PIN pad is still up");
        Assert.Equal("DashboardScene", c.Screen()); // a wrong PIN would have ended at the sign-in screen

        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    /// <summary>A form that asks for something to type: what opens it and the input that must take the keys at once.</summary>
    public static TheoryData<string[], object[], string> Forms => new()
    {
        { ["ZEQStakeBUtton", "SentButton"], [], "transferWalletInput" },
        { ["PayButton", "ShowSent"], [new { cmd = "scan", text = "tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|0|0|0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432|demoshop|Tilvo Demo Cafe|1" }], "amountKRW3" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_form_that_opens_for_typing_takes_the_keys_without_a_click(string[] openers, object[] then, string input)
    {
        using var c = Focused();
        c.SignIn("demouser", "tilvo1234");
        foreach (var name in openers)
        {
            c.Click(name);
            c.Idle();
        }
        foreach (var command in then) c.Ok(command);

        Type(c, "12");
        Until(c, () => Shown(c, input) == "12", () => $"{input}: \"{Shown(c, input)}\"");

        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    [Fact]
    public void Two_quick_taps_of_Escape_are_the_back_key_twice_and_quit()
    {
        using var c = Focused();
        // A few milliseconds apart: the window system takes two presses of one key in the same millisecond for one.
        Tap(c, "Escape Escape", delayMs: 4);
        Assert.Equal("quit", c.ReadEvent(10000)["event"]!.GetValue<string>());
        Assert.Equal(0, c.WaitForExit());
    }
}
