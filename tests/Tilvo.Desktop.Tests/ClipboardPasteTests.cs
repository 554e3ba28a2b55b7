using System.Diagnostics;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Ctrl+V into an input of a real window, with real keys, on an X display of its own whose clipboard another
/// program (xclip) or the window itself holds.
/// </summary>
public class ClipboardPasteTests
{
    private static Process Run(ClientProcess c, string tool, bool quiet, params string[] args)
    {
        var (display, auth) = c.OwnDisplay;
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = quiet, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["XAUTHORITY"] = auth;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try { return Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(tool + " is needed: run the tests through ./test.sh, which installs it");
        }
    }

    private static void Xdotool(ClientProcess c, params string[] args)
    {
        using var p = Run(c, "xdotool", false, args);
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {err}");
    }

    private static void Type(ClientProcess c, string text) => Xdotool(c, "type", "--delay", "0", text);
    private static void Tap(ClientProcess c, params string[] keys) => Xdotool(c, ["key", "--delay", "0", .. keys]);

    private static ClientProcess Focused()
    {
        var c = ClientProcess.StartOnOwnDisplay("--automation");
        Assert.Equal("LoginScene", c.Screen());
        Xdotool(c, "search", "--sync", "--name", "^Tilvo$", "windowfocus", "--sync");
        return c;
    }

    /// <summary>Puts a text on the clipboard with xclip in the foreground, and returns it once xclip answers for the clipboard.</summary>
    private static Process Own(ClientProcess c, string file)
    {
        var owner = Run(c, "xclip", true, "-selection", "clipboard", "-quiet", "-i", file);
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            using var ask = Run(c, "xclip", true, "-selection", "clipboard", "-o");
            Assert.True(ask.WaitForExit(30000), "xclip did not answer");
            if (ask.ExitCode == 0 && ask.StandardOutput.ReadToEnd() == File.ReadAllText(file)) return owner;
            Assert.True(DateTime.UtcNow < end, "xclip never took the clipboard");
        }
    }

    private static string? Shown(ClientProcess c, string name) =>
        c.Ok(new { cmd = "find", name })["widgets"]!.AsArray().FirstOrDefault(w => w!["visible"]!.GetValue<bool>())?["text"]?.GetValue<string>();

    /// <summary>Asks the client until the condition holds; keys are handled by the window's own loop.</summary>
    private static void Until(ClientProcess c, Func<bool> condition, Func<string> what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, what());
            c.Ok(new { cmd = "wait", ms = 20 });
        }
    }

    // A program that took the clipboard and then stopped answering: the window goes on answering while the paste
    // waits, the keys typed after Ctrl+V wait behind it, and the paste gives up with a notice instead of waiting for ever.
    [Fact]
    public void Ctrl_V_from_a_clipboard_owner_that_never_answers_freezes_nothing_and_keeps_the_typed_keys()
    {
        string file = Path.Combine(Path.GetTempPath(), $"tilvo-paste-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "never");
        try
        {
            using var c = Focused();
            using var owner = Own(c, file);
            try
            {
                using (var stop = Process.Start("kill", ["-STOP", owner.Id.ToString()])) stop.WaitForExit();
                c.Click("username");
                Type(c, "demo");
                Tap(c, "ctrl+v");
                Type(c, "user");

                Until(c, () => Shown(c, "username") == "demo", () => $"the ID is \"{Shown(c, "username")}\"");
                Assert.Equal("demo", Shown(c, "username"));
                c.Ok(new { cmd = "idle", timeoutMs = 30000 });
                Assert.Equal("demouser", Shown(c, "username"));
                Assert.Equal("클립보드를 읽을 수 없어 붙여넣지 못했습니다", Shown(c, "Toast"));
                // The driver reads the clipboard as a paste does, and says so when it cannot.
                Assert.False(c.Send(new { cmd = "clipboard" })["ok"]!.GetValue<bool>());
            }
            finally { owner.Kill(); }
        }
        finally { File.Delete(file); }
    }

    // As a password manager's auto-type does: part typed, part pasted, then Tab and Enter, all in one go. The
    // window's own copy pastes back as well.
    [Fact]
    public void Ctrl_V_pastes_in_the_order_of_the_keys_around_it_from_another_program_and_from_the_window()
    {
        string file = Path.Combine(Path.GetTempPath(), $"tilvo-paste-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, "user\n");
        try
        {
            using var c = Focused();
            using (var owner = Own(c, file))
            {
                c.Click("username");
                Type(c, "demo");
                Tap(c, "ctrl+v", "Tab");
                Type(c, "tilvo1234");
                Tap(c, "Return");
                Until(c, () => c.Screen() == "DashboardScene", () => $"still at {c.Screen()}, ID \"{Shown(c, "username")}\"");
                owner.Kill();
            }

            c.Idle();
            c.Click("ZEQStakeBUtton");
            c.Click("depoButton");
            string own = c.TextOf("walletAddress");
            c.Click("CopyText");
            c.CloseAlert();
            Assert.Equal(own, c.Ok(new { cmd = "clipboard" })["text"]!.GetValue<string>());
            c.Click("ButtonBack");
            c.Idle();
            c.Click("SentButton");
            c.Idle();
            c.Click("transferWalletInput");
            Tap(c, "ctrl+v", "Tab");
            Type(c, "5");
            Until(c, () => Shown(c, "transferAmountInput") == "5", () => $"the amount is \"{Shown(c, "transferAmountInput")}\"");
            Assert.Equal(own, Shown(c, "transferWalletInput"));
        }
        finally { File.Delete(file); }
    }
}
