using System.Text.Json.Nodes;
using static Tilvo.Desktop.Tests.ScreenReaderProbe;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The client in a window, read and worked by a real AT-SPI client (pyatspi over libatspi) on an accessibility
/// bus of the test's own, as a blind user's screen reader reads it.
/// </summary>
public sealed class ScreenReaderTests : IDisposable
{
    private readonly AccessibilityBus _bus = new();
    private readonly ClientProcess _client;
    private readonly ScreenReaderProbe _reader;

    public ScreenReaderTests()
    {
        _client = ClientProcess.StartWithEnvironment(_bus.ClientEnvironment, "--automation");
        _client.Idle();
        _reader = new ScreenReaderProbe(_bus);
        _reader.Until(new { cmd = "app" }, a => a["found"]!.GetValue<bool>(), "Tilvo listed by the registry");
    }

    public void Dispose()
    {
        _reader.Dispose();
        _client.Dispose();
        _bus.Dispose();
    }

    private static IEnumerable<JsonObject> Shown(IEnumerable<JsonObject> nodes, string role) => nodes.Where(n => Is(n, role) && Showing(n));

    private static string Name(JsonObject n) => n["name"]!.GetValue<string>();

    /// <summary>Every name and text the tree gives out, for looking for a secret in it.</summary>
    private static string Readable(IEnumerable<JsonObject> nodes) =>
        string.Join("\n", nodes.Select(n => Name(n) + "\t" + (n["text"]?.GetValue<string>() ?? "")));

    [Fact]
    public void A_screen_reader_finds_the_app_reads_the_sign_in_screen_in_both_languages_and_signs_in_by_itself()
    {
        var app = _reader.Ok(new { cmd = "app" });
        Assert.Equal("Tilvo", app["name"]!.GetValue<string>());
        Assert.Equal("Tilvo", app["toolkit"]!.GetValue<string>());
        var frame = Assert.Single(app["frames"]!.AsArray())!.AsObject();
        Assert.Equal(("frame", "Tilvo"), (frame["role"]!.GetValue<string>(), frame["name"]!.GetValue<string>()));

        var korean = _reader.TreeWith("push button", "로그인");
        Assert.All(Shown(korean, "push button"), b => Assert.NotEqual("", Name(b)));
        _reader.Press("English");
        var english = _reader.TreeWith("push button", "Sign in");
        Assert.All(Shown(english, "push button"), b => Assert.NotEqual("", Name(b)));
        var id = Assert.Single(Shown(english, "entry"));
        var password = Assert.Single(Shown(english, "password text"));

        _reader.SetText("entry", Name(id), "demouser");
        _reader.SetText("password text", Name(password), "wrong1234");
        var typed = _reader.Until(new { cmd = "tree" },
            a => a["nodes"]!.AsArray().Any(n => n!["text"]?.GetValue<string>() == "•••••••••"), "the password read as bullets");
        Assert.DoesNotContain("wrong1234", typed.ToJsonString());
        Assert.Equal("demouser", _client.TextOf("username"));

        // A wrong password's alert: read as an alert named by its title, its body among its texts.
        _reader.Press("Sign in");
        _client.Idle();
        var alert = _reader.Until(new { cmd = "tree" }, a => a["nodes"]!.AsArray().Any(n => Is(n!.AsObject(), "alert")), "the alert")
            ["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
        var shown = alert.Single(n => Is(n, "alert"));
        Assert.Equal(_client.TextOf("m_Title"), Name(shown));
        Assert.Contains("modal", shown["states"]!.AsArray().Select(s => s!.GetValue<string>()));
        Assert.Contains(_client.TextOf("m_Body"), Readable(alert));
        _reader.Press(_client.TextOf("m_Buttons[0]"));
        _reader.Until(new { cmd = "tree" }, a => !a["nodes"]!.AsArray().Any(n => Is(n!.AsObject(), "alert")), "the alert closed");

        _reader.SetText("password text", Name(password), "tilvo1234");
        _reader.Press("Sign in");
        _client.Idle();
        var dashboard = _reader.Until(new { cmd = "tree" }, _ => _client.Screen() == "DashboardScene", "the dashboard")["nodes"]!
            .AsArray().Select(n => n!.AsObject()).ToList();
        Assert.DoesNotContain("tilvo1234", Readable(dashboard));
    }
}
