using System.Text.Json.Nodes;
using Tilvo.App.Shell;
using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Widgets;
using Xunit.Abstractions;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Text against what lies behind it, by the WCAG contrast ratio. Every text is held to 4.5:1, the rule for body
/// text, whatever its size: the canvas scale makes the same text small in a small window, so no text counts as
/// large. Colours that fixed meanings give (the green, red and yellow of history rows, the link blue, the code
/// screen's status line) are the client's vocabulary, not its theme, and are reported apart.
/// </summary>
public class ContrastTests(ITestOutputHelper output)
{
    private const double Needed = 4.5;

    private static readonly Rgba[] FixedMeanings =
    [
        new(0, 1, 0), new(1, 0, 0), new(1, 0.92156863f, 0.015686275f), new(0, 0, 1),
    ];

    private static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Luminance(Rgba c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    private static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour drawn over an opaque one.</summary>
    private static Rgba Over(Rgba top, Rgba under) => Rgba.Lerp(under, top with { A = 1 }, Math.Clamp(top.A, 0, 1)) with { A = 1 };

    private enum State { Normal, Pressed, Hovered }

    private static Rgba Face(Rgba c, State s) => WidgetRenderer.ButtonFace(c, true, s == State.Pressed, s == State.Hovered);

    [Fact]
    public void The_themes_text_colours_reach_4_5_to_1_on_the_themes_surfaces_in_every_button_state()
    {
        // Text and hints go on the screens, cards, tiles and pills; accent text on the accent buttons and tiles.
        (string Text, Rgba Colour, string On, Rgba Face)[] pairs =
        [
            .. from t in new[] { ("Text", Theme.Text), ("Muted", Theme.Muted), ("Accent", Theme.Accent), ("Danger", Theme.Danger),
                                 ("Placeholder", WidgetRenderer.Placeholder) }
               from b in new[] { ("Background", Theme.Background), ("Surface", Theme.Surface), ("SurfaceRaised", Theme.SurfaceRaised),
                                 ("Field", Theme.Field) }
               select (t.Item1, t.Item2, b.Item1, b.Item2),
            ("AccentText", Theme.AccentText, "Accent", Theme.Accent),
            ("AccentHint", Theme.AccentHint, "Accent", Theme.Accent),
            ("Accent", Theme.Accent, "Accent badge", Over(Theme.Accent.WithAlpha(0.16f), Theme.Surface)),
        ];
        // Danger only marks messages and an edge, never a caption, so no button state applies to it.
        var rows = (from p in pairs
                    from s in p.Text is "Danger" or "Placeholder" || p.On == "Background" ? [State.Normal] : Enum.GetValues<State>()
                    let face = Face(p.Face, s)
                    select (Name: $"{p.Text} on {p.On} ({s})", Ratio: Ratio(Over(p.Colour, face), face))).ToList();

        var lowest = rows.MinBy(r => r.Ratio);
        output.WriteLine($"lowest: {lowest.Name} {lowest.Ratio:0.00}:1");
        Assert.All(rows, r => Assert.True(r.Ratio >= Needed, $"{r.Name}: {r.Ratio:0.00}:1"));
    }

    [Fact]
    public void Every_text_of_the_screens_their_views_and_the_PIN_pad_reaches_4_5_to_1_against_what_is_behind_it()
    {
        using var client = ClientProcess.Start("--automation");
        client.Idle();
        var found = new List<(string Where, double Ratio, bool Fixed)>();
        void Check(string where) => found.AddRange(Texts(client, where));

        Check("sign-in");
        client.Click("ShowRegister");
        client.Idle();
        Check("registration");
        client.Click("backReg");
        client.Idle();
        client.SignIn("demouser", "wrong-password");
        Check("sign-in alert");
        client.CloseAlert();
        client.Ok(new { cmd = "set", name = "password", text = "" });
        client.Ok(new { cmd = "set", name = "username", text = "" });
        client.SignIn("demouser", "tilvo1234");
        Check("dashboard");
        foreach (var tile in new[] { "ZEQStakeBUtton", "qrButton", "SwapButton", "ReceiveQR", "historyPointButton", "zeqPointButton" })
        {
            client.Click(tile);
            client.Idle();
            Check("dashboard " + tile);
            if (tile == "zeqPointButton")
            {
                // A coin row's details: the transaction id as a link.
                client.Click("buttonClicked");
                client.Idle();
                Check("coin details");
            }
            // Back out of dialogs and views (a view opened from another goes back to that one first).
            for (int i = 0; i < 4; i++)
            {
                bool dialog = client.Ok(new { cmd = "tree" })["widgets"]!.AsArray()
                    .Any(w => w!["visible"]!.GetValue<bool>() && w["dialog"] is not null);
                if (dialog) client.Click("m_Buttons[0]");   // its first button cancels or closes it
                else if (client.IsShown("ButtonBack")) client.Click("ButtonBack");
                else break;
                client.Idle();
            }
        }
        // Back from the background: the PIN pad.
        client.Ok(new { cmd = "pause" });
        client.Ok(new { cmd = "resume" });
        client.Idle();
        Check("PIN pad");
        client.Pin("123456");
        client.Idle();
        client.Click("PayButton");
        client.Idle();
        Check("payment");
        client.Click("ShowReceive");
        client.Idle();
        Check("payment receive");

        using (var codes = ClientProcess.Start("--automation", "--screen", "codegen"))
        {
            codes.Idle();
            found.AddRange(Texts(codes, "code generation"));
        }

        // The walk reached what it meant to.
        Assert.All(new[] { "registration: ", "sign-in alert: ", "PIN pad: Persistent/PinScript", "coin details: Scene/Canvas/ModalManager", "payment receive: ", "code generation: " },
            at => Assert.Contains(found, f => f.Where.StartsWith(at)));
        var theme = found.Where(f => !f.Fixed).ToList();
        var lowest = theme.MinBy(f => f.Ratio);
        output.WriteLine($"lowest: {lowest.Where} {lowest.Ratio:0.00}:1");
        foreach (var f in found.Where(f => f.Fixed).DistinctBy(f => f.Where)) output.WriteLine($"fixed colour: {f.Where} {f.Ratio:0.00}:1");
        Assert.All(theme, f => Assert.True(f.Ratio >= Needed, $"{f.Where}: {f.Ratio:0.00}:1"));
    }

    /// <summary>
    /// Each shown text's lowest ratio over the states of the buttons behind it. What lies behind a text is every
    /// filled widget drawn before it under its middle, laid over the window's clear colour.
    /// </summary>
    private static IEnumerable<(string Where, double Ratio, bool Fixed)> Texts(ClientProcess client, string screen)
    {
        var widgets = client.Ok(new { cmd = "tree" })["widgets"]!.AsArray().Select(w => w!.AsObject())
            .Where(w => w["visible"]!.GetValue<bool>()).ToList();   // topmost first
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            string kind = w["kind"]!.GetValue<string>();
            if (kind is not ("label" or "input") || w["text"]?.GetValue<string>() is null) continue;
            var (x, y, width, height) = Rect(w);
            if (width <= 0 || height <= 0) continue;
            float cx = x + width / 2, cy = y + height / 2;
            var colours = new List<Rgba>();
            if (kind == "label")
            {
                if (w["text"]!.GetValue<string>().Length == 0) continue;
                colours.Add(Colour(w["color"]!));
            }
            else colours.AddRange([Colour(w["color"]!), WidgetRenderer.Placeholder]);
            if (colours[0].A < 0.05f) continue;   // hidden or faded out

            var behind = new List<(Rgba Fill, bool Button)>();
            if (kind == "input") behind.Add((Colour(w["fill"]!), false));
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var b = widgets[j];
                string bk = b["kind"]!.GetValue<string>();
                if (bk is not ("panel" or "button" or "image" or "input")) continue;
                var (bx, by, bw, bh) = Rect(b);
                if (cx < bx || cx > bx + bw || cy < by || cy > by + bh) continue;
                var fill = Colour(bk == "input" ? b["fill"]! : b["color"]!);
                if (fill.A > 0) behind.Add((fill, bk == "button"));
            }
            string name = $"{screen}: {w["path"]} \"{w["text"]}\"";
            foreach (var colour in colours)
            {
                bool isFixed = FixedMeanings.Any(f => Near(f, colour));
                double lowest = double.MaxValue;
                var states = new List<(int Button, State State)> { (-1, State.Normal) };
                for (int k = 0; k < behind.Count; k++)
                    if (behind[k].Button) states.AddRange([(k, State.Pressed), (k, State.Hovered)]);
                foreach (var (button, state) in states)
                {
                    var backdrop = Theme.Background;
                    for (int k = behind.Count - 1; k >= 0; k--)
                        backdrop = Over(k == button ? Face(behind[k].Fill, state) : behind[k].Fill, backdrop);
                    lowest = Math.Min(lowest, Ratio(Over(colour, backdrop), backdrop));
                }
                yield return (name, lowest, isFixed);
            }
        }
    }

    private static bool Near(Rgba a, Rgba b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 0.01f;

    private static Rgba Colour(JsonNode node)
    {
        var v = node.AsArray().Select(n => n!.GetValue<float>()).ToArray();
        return new Rgba(v[0], v[1], v[2], v[3]);
    }

    private static (float X, float Y, float W, float H) Rect(JsonObject w)
    {
        var v = w["rect"]!.AsArray().Select(n => n!.GetValue<float>()).ToArray();
        return (v[0], v[1], v[2], v[3]);
    }
}
