/*
 * Asks the client, through its automation, whether widgets are marked bold, on the sign-in,
 * dashboard and PIN screens, and again with fonts that offer no bold face. Widgets are looked up
 * by name or, where many share one name, by path. Neither test runs headless, so ClientProcess
 * refuses to start them without a display.
 */
namespace Tilvo.Desktop.Tests;

/// <summary>Titles, balances and button captions in the bold face, in a real window.</summary>
public class BoldTypeTests
{
    private static bool Bold(ClientProcess client, string name) => client.Visible(name)["bold"]!.GetValue<bool>();

    /// <summary>
    /// Button captions are all named Text, so only the path tells them apart. Single throws if the
    /// path matches no widget or several.
    /// </summary>
    private static bool BoldAt(ClientProcess client, string path) =>
        client.Ok(new { cmd = "find", path })["widgets"]!.AsArray().Single()!["bold"]!.GetValue<bool>();

    [Fact]
    public void Titles_balances_and_button_captions_are_bold_and_captions_hints_and_values_beside_them_are_not()
    {
        using var client = ClientProcess.Start("--automation");
        client.Idle();
        Assert.All(new[] { "Brand", "Title" }, n => Assert.True(Bold(client, n), n));
        Assert.All(new[] { "SigninButton", "ShowRegister", "changeLanguage" }, b => Assert.True(BoldAt(client, $"Scene/Canvas/{b}/Text"), b));
        Assert.All(new[] { "Subtitle", "usernameCaption", "version_number" }, n => Assert.False(Bold(client, n), n));

        client.SignIn("demouser", "tilvo1234");
        Assert.All(new[] { "Title", "zeqText", "wzeqText", "pointText", "backButtonText" }, n => Assert.True(Bold(client, n), n));
        Assert.All(new[] { "PayButton", "ZEQStakeBUtton", "qrButton", "SwapButton", "Histories/historyPointButton", "BalanceCard/refreshRate" },
            b => Assert.True(BoldAt(client, $"Scene/Canvas/{b}/Text"), b));
        Assert.All(new[] { "zeqCaption", "krwText", "wzeqkrwText", "username" }, n => Assert.False(Bold(client, n), n));
        Assert.False(BoldAt(client, "Scene/Canvas/ZEQStakeBUtton/Hint"));

        // Pausing and resuming the signed-in client brings up the PIN prompt, whose title and hint
        // are checked next.
        client.Ok(new { cmd = "pause" });
        client.Ok(new { cmd = "resume" });
        client.Idle();
        Assert.True(Bold(client, "PinTitle"));
        Assert.False(Bold(client, "PinHint"));
    }

    [Fact]
    public void Without_a_bold_face_installed_bold_text_is_drawn_in_the_regular_face()
    {
        // The copied font must hold Hangul, since the client starts with Korean text; without one
        // the test stops here with a clear message.
        string hangul = Rendering.FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font; ./test.sh installs one");
        // Fontconfig here knows one regular Hangul face and one symbol font, and no bold face of either.
        string dir = Directory.CreateTempSubdirectory("tilvo-fonts-").FullName;
        try
        {
            string regular = Path.Combine(dir, Path.GetFileName(hangul));
            File.Copy(hangul, regular);
            // The cache lies in the same directory, so fonts known to the machine's own cache stay
            // out and the cleanup removes it too.
            File.WriteAllText(Path.Combine(dir, "fonts.conf"),
                $"<?xml version=\"1.0\"?><fontconfig><dir>{dir}</dir><cachedir>{dir}/cache</cachedir></fontconfig>");

            // The variable is set for the client's process only. Declared inside the try, the
            // client is disposed before the finally block deletes the directory it uses.
            using var client = ClientProcess.StartWithEnvironment(
                new Dictionary<string, string> { ["FONTCONFIG_FILE"] = Path.Combine(dir, "fonts.conf") }, "--automation", "--font", regular);
            client.Idle();
            Assert.Contains("No bold face of the font's family: bold text is drawn in the regular face", client.Stderr);
            // The flag tells the style asked for, not the face drawn, so it stays true with the
            // regular face.
            Assert.True(Bold(client, "Title"));
            string shot = Path.Combine(dir, "signin.png");
            client.Ok(new { cmd = "screenshot", path = shot });
            // Shows only that a frame was drawn and saved; the look of the text is not compared.
            Assert.True(new FileInfo(shot).Length > 0);
            client.SignIn("demouser", "tilvo1234");
            Assert.Equal("DashboardScene", client.Screen());
            Assert.True(Bold(client, "zeqText"));
            client.Ok(new { cmd = "quit" });
            Assert.Equal(0, client.WaitForExit());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

}
