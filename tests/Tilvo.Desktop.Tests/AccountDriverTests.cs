/*
 * Drives the desktop client as a separate process, sending one command at a time and reading
 * widgets, screens, the log and stderr back. Each test starts its own headless client and works
 * through one long scenario, so later steps depend on the accounts, passwords and panels left by
 * earlier ones. Commands that start work are followed by "idle" before anything is read, and each
 * alert is closed before the next step.
 */
namespace Tilvo.Desktop.Tests;

/// <summary>Registration, the first password and PIN, and the reset, against the embedded sandbox through the driver.</summary>
public class AccountDriverTests
{
    /// <summary>
    /// Fills in the sign-in form and submits it with Enter. The "idle" at the end lets the attempt
    /// finish, so callers can read the screen or alert at once; whether it succeeded is left for
    /// them to check.
    /// </summary>
    private static void SignIn(ClientProcess c, string id, string password)
    {
        c.Ok(new { cmd = "set", name = "username", text = id });
        c.Ok(new { cmd = "set", name = "password", text = password });
        c.Ok(new { cmd = "key", key = "enter" });
        c.Ok(new { cmd = "idle" });
    }

    [Fact]
    public void A_new_user_registers_and_the_user_without_a_PIN_sets_password_and_PIN_and_reaches_the_dashboard()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        c.Ok(new { cmd = "click", name = "changeLanguage" }); // English, to read the sandbox's messages as written

        // Remembers the last attempt across calls of Register, so that the next call can compare
        // it with what a reopened panel shows.
        string[] typed = [];
        void Register(string id, string email)
        {
            // A refused registration opens the panel again with what was typed, to mend.
            if (c.IsShown("PanelRegister"))
                Assert.Equal(typed, new[] { "fullnameReg", "usernameReg", "phoneReg", "emailReg" }.Select(c.TextOf));
            else c.Ok(new { cmd = "click", name = "ShowRegister" });
            // Replaced only after the comparison above, which needs the values of the previous
            // attempt.
            typed = ["Choi Yuna", id, "01077778888", email];
            c.Ok(new { cmd = "set", name = "fullnameReg", text = typed[0] });
            c.Ok(new { cmd = "set", name = "usernameReg", text = typed[1] });
            c.Ok(new { cmd = "set", name = "phoneReg", text = typed[2] });
            c.Ok(new { cmd = "set", name = "emailReg", text = typed[3] });
            c.Ok(new { cmd = "click", name = "RegisterButton" });
            c.Ok(new { cmd = "idle" });
        }
        Register("yuna2026", "yuna@example.com");
        // The title is read while the alert is still open; CloseAlert then returns the message and
        // dismisses it.
        Assert.Equal("SUCCESS", c.TextOf("m_Title"));
        Assert.Equal("Your registration was successful. Please check your email for your login details.", c.CloseAlert());
        // The user name is taken and the address is new; the next attempt turns this round, so
        // each message has one possible cause.
        Register("yuna2026", "other@example.com");
        Assert.Equal("Username already exists", c.CloseAlert());
        Register("yuna2027", "newuser@example.com");
        Assert.Equal("Email already exists", c.CloseAlert());
        c.Ok(new { cmd = "key", key = "back" }); // the panel's back, as Escape is
        Assert.False(c.IsShown("PanelRegister"));

        SignIn(c, "newuser", "welcome1");
        // The password is accepted, but the user stays on the login scene until a new password and
        // PIN are set.
        Assert.Equal("LoginScene", c.Screen());
        Assert.Equal("CREATE PASSWORD", c.TextOf("m_Title"));
        // Asks for the whole widget because TextOf gives only the text, and the test also needs to
        // know that the name cannot be edited.
        var name = c.Ok(new { cmd = "find", name = "m_InputUsername" })["widgets"]![0]!;
        Assert.Equal(("newuser", true), (name["text"]!.GetValue<string>(), name["readOnly"]!.GetValue<bool>()));
        c.Ok(new { cmd = "type", name = "m_InputNewPassword", text = "Fresh-pass-42" });
        c.Ok(new { cmd = "type", name = "m_InputConfirmPassword", text = "Fresh-pass-42" });
        c.Ok(new { cmd = "type", name = "m_InputNewPIN", text = "2468013" }); // the seventh digit is cut
        // Matches the first six digits of the PIN typed above, so the pair agrees only if the
        // seventh was dropped.
        c.Ok(new { cmd = "type", name = "m_InputConfirmPIN", text = "246801" });
        Assert.Equal("••••••", c.TextOf("m_InputNewPIN")); // the driver sees what the screen shows
        c.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        c.Ok(new { cmd = "idle" });
        Assert.Equal("Your new password and PIN have already been saved. Please log in again.", c.CloseAlert());

        // The initial password must stop working once the new one is saved.
        SignIn(c, "newuser", "welcome1");
        Assert.Equal("Please check your Tilvo ID or password again.", c.CloseAlert());
        SignIn(c, "newuser", "Fresh-pass-42");
        Assert.Equal("DashboardScene", c.Screen());

        // Looks for each secret typed since the first sign-in. The search for "246801" also finds
        // the seven-digit form, which begins with it.
        Assert.DoesNotContain(c.Log(), l => l.Contains("Fresh-pass-42") || l.Contains("246801") || l.Contains("welcome1"));
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    [Fact]
    public void A_demo_user_resets_the_password_and_the_old_one_stops_working_once_the_mailed_one_is_used()
    {
        // The language is left unchanged here, so the alert texts below are expected in Korean.
        using var c = ClientProcess.Start("--headless", "--automation");

        c.Ok(new { cmd = "click", name = "ShowResetPassword" });
        c.Ok(new { cmd = "type", name = "m_Input", text = "demouser" });
        c.Ok(new { cmd = "key", key = "enter" });
        c.Ok(new { cmd = "idle" });

        Assert.Equal("성공", c.TextOf("m_Title"));
        Assert.Equal("확인", c.TextOf("Text")); // this success notice shows the translated OK
        c.CloseAlert();
        // The loading panel must be hidden again after the request, or it would still cover the
        // login form.
        Assert.False(c.Ok(new { cmd = "find", name = "panelLoading" })["widgets"]![0]!["visible"]!.GetValue<bool>());

        // The new password went to a mail file only the user can read; the console names the file, not the password.
        var saved = System.Text.RegularExpressions.Regex.Match(c.Stderr, @"\[sandbox\] mail to demouser@example\.com saved in (\S+)");
        // Passing stderr as the message shows what the console did print when the pattern is not
        // found.
        Assert.True(saved.Success, c.Stderr);
        string mail = File.ReadAllText(saved.Groups[1].Value);
        // Takes all that follows the phrase, so the password has to be the last thing in the mail;
        // Trim removes the line end.
        string password = mail.Split("new password ")[1].Trim();
        Assert.NotEmpty(password);

        // Asking for a reset locks nobody out: the old password works until the mailed one is used.
        SignIn(c, "demouser", "tilvo1234");
        Assert.Equal("DashboardScene", c.Screen());
        c.Ok(new { cmd = "click", name = "ButtonLogout" });
        Assert.Equal("LoginScene", c.Screen());
        // This sign-in is what retires the old password: the same credentials that worked just
        // before must fail after it.
        SignIn(c, "demouser", password);
        Assert.Equal("DashboardScene", c.Screen());
        c.Ok(new { cmd = "click", name = "ButtonLogout" });
        SignIn(c, "demouser", "tilvo1234");
        Assert.Equal("LoginScene", c.Screen());
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());

        // Checked after the process has exited, so that output written while closing is covered
        // too.
        Assert.DoesNotContain(password, c.Stderr);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            // Mode 600 for the file and 700 for its directory: the owner alone can read the mail
            // or list the folder.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(saved.Groups[1].Value));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.GetDirectoryName(saved.Groups[1].Value)!));
        }
        // The mail file outlives the client, so the test removes it, with its directory, once the
        // modes have been read.
        Directory.Delete(Path.GetDirectoryName(saved.Groups[1].Value)!, recursive: true);
    }
}
