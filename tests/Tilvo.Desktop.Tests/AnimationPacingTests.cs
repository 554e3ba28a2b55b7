using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A view with a turning spinner is drawn at the display's refresh rate, not as fast as the loop can go: counted
/// in frames the window drew while the test left it alone, never in time or CPU.
/// </summary>
public class AnimationPacingTests
{
    private static void SignInAndPress(ClientProcess c, string user, string password, params string[] presses)
    {
        c.SignIn(user, password);
        foreach (var press in presses)
        {
            c.Click(press);
            c.Idle();
        }
    }

    // Each view whose spinner turns, and how it is opened; the client talks to its own sandbox unless the view
    // needs a server that never answers.
    public static TheoryData<string, bool, Action<ClientProcess>> AnimatingViews => new()
    {
        { "payer's scan panel", false, c => SignInAndPress(c, "demouser", "tilvo1234", "PayButton", "ShowSent") },
        {
            "shop's payment request", false, c =>
            {
                SignInAndPress(c, "demoshop", "shop1234", "PayButton", "ShowReceive");
                c.Ok(new { cmd = "set", name = "m_Input", text = "100" });
                c.Click("m_Buttons[0]");
                c.Idle();
                Assert.True(c.IsShown("waitingSpinner"), "the request's spinner does not show");
            }
        },
        {
            "signing in to a server that does not answer", true, c =>
            {
                c.Ok(new { cmd = "type", name = "username", text = "demouser" });
                c.Ok(new { cmd = "type", name = "password", text = "tilvo1234" });
                c.Click("SigninButton");
                Assert.True(c.IsShown("signinProgress"), "the sign-in button's spinner does not show");
            }
        },
        {
            "a loading overlay while a password reset waits", true, c =>
            {
                c.Click("ShowResetPassword");
                c.Idle();
                c.Ok(new { cmd = "set", name = "m_Input", text = "demo@tilvo.test" });
                c.Click("m_Buttons[0]");
                Assert.True(c.IsShown("panelLoading"), "the loading overlay does not show");
            }
        },
    };

    [Theory]
    [MemberData(nameof(AnimatingViews))]
    public void A_turning_spinner_is_drawn_no_faster_than_the_display_refreshes(string view, bool silentServer, Action<ClientProcess> open)
    {
        // Takes connections and never answers them: a request stays in flight and its spinner keeps turning.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            using var c = silentServer
                ? ClientProcess.Start("--automation", "--base-address", $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/")
                : ClientProcess.Start("--automation");
            open(c);

            // The span is timed around both questions, so it holds the client's own span between its two answers:
            // the bound is an upper one, which a slow machine only makes easier to keep.
            var span = Stopwatch.StartNew();
            var before = c.Ok(new { cmd = "frames" });
            Thread.Sleep(1500);
            var after = c.Ok(new { cmd = "frames" });
            double seconds = span.Elapsed.TotalSeconds;

            int rate = after["refreshRate"]!.GetValue<int>();
            Assert.InRange(rate, 20, 240);
            long drawn = after["drawn"]!.GetValue<long>() - before["drawn"]!.GetValue<long>();
            Assert.True(drawn > 0, view + ": the spinner is not drawn at all");
            Assert.True(drawn <= rate * seconds * 1.2 + 5,
                $"{view}: {drawn} frames in {seconds:F2} s, at {rate} Hz; the loop draws as fast as it can");
        }
        finally
        {
            silent.Stop();
        }
    }
}
