using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Every screen at window sizes from the smallest phone shape to a large one and a landscape window: each
/// control a user presses or types into can be brought wholly into the window (scrolling where the screen
/// scrolls) and no two of them overlap. Sizes are changed live, as a user dragging the window's edge does,
/// so the canvas scale moves between its small and large factors on the way.
/// </summary>
public class WindowSizeTests
{
    // Smaller first at the small factor, then large, then small again at the factor kept after shrinking.
    private static readonly (int W, int H)[] Sizes =
        [(400, 700), (540, 960), (1280, 720), (360, 640), (720, 1280), (1080, 1920), (1440, 2560), (360, 640), (400, 700), (800, 960)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sign_in_and_registration_fit_every_window(bool english)
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        if (english) c.Click("changeLanguage");
        var problems = new List<string>();

        CheckAtEverySize(c, "sign-in", "Scene/Canvas", problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Reset(c);
        c.Click("ShowResetPassword");
        CheckAtEverySize(c, "password reset dialog", "Scene/Canvas/ModalManager", problems);
        Reset(c);
        c.Click("m_Buttons[1]");
        c.Click("ShowRegister");
        CheckAtEverySize(c, "registration", "Scene/Canvas/PanelRegister", problems);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wallet_views_dialogs_and_the_pin_pad_fit_every_window(bool english)
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        if (english) c.Click("changeLanguage");
        c.SignIn("demouser", "tilvo1234");
        var problems = new List<string>();

        CheckAtEverySize(c, "dashboard", "Scene/Canvas", problems);
        foreach (var (open, view) in new[] { ("ZEQStakeBUtton", "ZEQ panel"), ("qrButton", "deposit"), ("ReceiveQR", "receive"), ("historyPointButton", "point history") })
        {
            Reset(c);
            c.Click(open);
            c.Idle();
            CheckAtEverySize(c, view, "Scene/Canvas", problems);
            BackToMain(c, "ButtonBack", "ZEQStakeBUtton");
        }
        Reset(c);
        c.Click("zeqPointButton");
        c.Idle();
        c.Click("buttonClicked");
        c.Idle();
        CheckAtEverySize(c, "coin details dialog", "Scene/Canvas/ModalManager", problems);
        Reset(c);
        c.Click("m_Buttons[0]");
        BackToMain(c, "ButtonBack", "ZEQStakeBUtton");
        c.Click("ZEQStakeBUtton");
        c.Click("SentButton");
        CheckAtEverySize(c, "send", "Scene/Canvas", problems);
        BackToMain(c, "ButtonBack", "ZEQStakeBUtton");
        c.Click("SwapButton");
        c.Idle();
        CheckAtEverySize(c, "swap dialog", "Scene/Canvas", problems);
        Reset(c);
        c.Click("m_Buttons[0]");
        c.Idle();

        c.Ok(new { cmd = "pause" });
        c.Ok(new { cmd = "resume" });
        CheckAtEverySize(c, "PIN pad", "Persistent/PinScript/panel", problems);
        Reset(c);
        c.Pin("123456");

        c.Click("PayButton");
        c.Idle();
        CheckAtEverySize(c, "payment", "Scene/Canvas", problems);
        foreach (var (open, view) in new[] { ("ShowSent", "pay by code"), ("zeqPointButton", "payment history") })
        {
            Reset(c);
            c.Click(open);
            c.Idle();
            CheckAtEverySize(c, view, "Scene/Canvas", problems);
            BackToMain(c, "BackButton", "ShowReceive");
        }
        Reset(c);
        c.Click("ShowReceive");
        c.Idle();
        CheckAtEverySize(c, "receive dialog", "Scene/Canvas", problems);

        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    // Goes back view by view until a press reaches the main view's control <paramref name="main"/> again.
    private static void BackToMain(ClientProcess c, string back, string main)
    {
        Reset(c);
        for (int i = 0; i < 4 && !Reachable(c, main); i++)
        {
            c.Click(back);
            c.Idle();
        }
        Assert.True(Reachable(c, main), main + " is not reachable again");
    }

    private static bool Reachable(ClientProcess c, string name) =>
        c.Ok(new { cmd = "find", name })["widgets"]!.AsArray().Any(w => w!["visible"]!.GetValue<bool>()
            && w["hit"]?.GetValue<string>() is { } hit && (hit == w["path"]!.GetValue<string>() || w["path"]!.GetValue<string>().StartsWith(hit + "/")));

    // A window the screens are built for, where nothing scrolls: the next control is pressed by name there.
    private static void Reset(ClientProcess c) => c.Ok(new { cmd = "window", width = 1080, height = 1920 });

    [Fact]
    public void The_code_screen_fits_every_window()
    {
        using var c = ClientProcess.Start("--headless", "--automation", "--screen", "codegen");
        var problems = new List<string>();
        CheckAtEverySize(c, "code screen", "Scene/Canvas", problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Fact]
    public void Tab_scrolls_the_input_it_reaches_into_a_short_window()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        // Shrunk from a large window to a landscape one: the small factor kept after shrinking, and the
        // registration panel taller than the window.
        c.Ok(new { cmd = "window", width = 1080, height = 1920 });
        c.Ok(new { cmd = "window", width = 1280, height = 720 });
        c.Ok(new { cmd = "scroll", name = "Canvas", notches = 200 });
        c.Click("ShowRegister");
        c.Ok(new { cmd = "type", name = "fullnameReg", text = "Kim" });
        for (int i = 0; i < 3; i++) c.Ok(new { cmd = "key", key = "tab" });

        var email = c.Visible("emailReg");
        Assert.Equal(Rect(email["rect"]!), Rect(email["shown"]!));
        Assert.True(Inside(Rect(email["rect"]!), 1280, 720), email.ToJsonString());
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1440, 2560)]
    public void A_window_of_phone_shape_is_filled_to_its_foot(int w, int h)
    {
        using var c = ClientProcess.Start("--headless", "--automation", "--window", $"{w}x{h}");
        c.SignIn("demouser", "tilvo1234");
        var footer = Rect(c.Visible("AddressFooter")["rect"]!);
        // The address sits at the foot of the window, as in a phone, with no empty band below it.
        Assert.InRange(footer.Item2 + footer.Item4, h * 0.94, h);
    }

    [Fact]
    public void The_window_keeps_its_minimum_size()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        var answer = c.Ok(new { cmd = "window", width = 200, height = 300 });
        Assert.Equal((360, 640), (answer["width"]!.GetValue<int>(), answer["height"]!.GetValue<int>()));
    }

    /// <summary>
    /// Checks the controls a press can reach at every size, at each step of scrolling the widget at path
    /// <paramref name="scroller"/> from its top to its end.
    /// </summary>
    private static void CheckAtEverySize(ClientProcess c, string state, string scroller, List<string> problems)
    {
        // What a press reaches in the window the screens are built for must be reachable in every other one,
        // also a control that a small window leaves wholly outside.
        Reset(c);
        var reference = Controls(c).Select(x => x.Path).ToList();
        Assert.NotEmpty(reference);
        foreach (var (w, h) in Sizes)
        {
            c.Ok(new { cmd = "window", width = w, height = h });
            var whole = new HashSet<string>();
            var all = new HashSet<string>(reference);
            // From the top down to the end, a few wheel notches at a time, as a user reads a long screen.
            var states = new List<List<Control>> { Controls(c) };
            for (int step = 0; step < 40; step++)
            {
                c.Ok(new { cmd = "scroll", path = scroller, notches = 4 });
                var next = Controls(c);
                if (next.SequenceEqual(states[^1])) break;
                states.Add(next);
            }
            c.Ok(new { cmd = "scroll", path = scroller, notches = -400 });
            foreach (var shown in states)
            {
                foreach (var x in shown)
                {
                    all.Add(x.Path);
                    if (x.Shown == x.Rect && Inside(x.Rect, w, h)) whole.Add(x.Path);
                }
                for (int i = 0; i < shown.Count; i++)
                    for (int j = i + 1; j < shown.Count; j++)
                        if (Overlap(shown[i].Shown, shown[j].Shown))
                            problems.Add($"{state} at {w}x{h}: {shown[i].Path} overlaps {shown[j].Path}");
            }
            foreach (var p in all.Except(whole))
                problems.Add($"{state} at {w}x{h}: {p} never wholly in the window");
        }
    }

    private sealed record Control(string Path, (double X, double Y, double W, double H) Rect, (double X, double Y, double W, double H) Shown);

    // The visible buttons and inputs that can be seen at least in part and that a press at their middle reaches;
    // those under a dialog, a panel or the PIN pad are out of reach.
    private static List<Control> Controls(ClientProcess c)
    {
        var all = c.Ok(new { cmd = "tree" })["widgets"]!.AsArray().Select(x => x!.AsObject())
            .Where(x => x["visible"]!.GetValue<bool>() && x["kind"]!.GetValue<string>() is "button" or "input")
            .ToList();
        var widgets = all
            .Where(x => x["hit"]?.GetValue<string>() is { } hit && (x["path"]!.GetValue<string>() + "/").StartsWith(hit + "/"))
            .Select(x => new Control(x["path"]!.GetValue<string>(), Rect(x["rect"]!), Rect(x["shown"]!)))
            .Where(x => x.Rect.W > 0 && x.Rect.H > 0)
            .ToList();
        // A control that is part of another (a field's clear button) is not a second control.
        return widgets.Where(x => x.Shown.W > 0 && x.Shown.H > 0)
            .Where(x => !widgets.Any(o => o != x && x.Path.StartsWith(o.Path + "/"))).ToList();
    }

    private static (double, double, double, double) Rect(JsonNode n)
    {
        var a = n.AsArray();
        return (a[0]!.GetValue<double>(), a[1]!.GetValue<double>(), a[2]!.GetValue<double>(), a[3]!.GetValue<double>());
    }

    private static bool Inside((double X, double Y, double W, double H) r, int w, int h) =>
        r.X >= -0.5 && r.Y >= -0.5 && r.X + r.W <= w + 0.5 && r.Y + r.H <= h + 0.5;

    private static bool Overlap((double X, double Y, double W, double H) a, (double X, double Y, double W, double H) b) =>
        a.X < b.X + b.W - 0.5 && b.X < a.X + a.W - 0.5 && a.Y < b.Y + b.H - 0.5 && b.Y < a.Y + a.H - 0.5;
}
