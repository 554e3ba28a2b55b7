using System.Text.Json.Nodes;
using Tilvo.Sandbox;
using static Tilvo.Desktop.Tests.ScreenReaderProbe;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The client in a window, read and worked by a real AT-SPI client (pyatspi over libatspi) on an accessibility
/// bus of the test's own, as a blind user's screen reader reads it.
/// </summary>
public sealed class ScreenReaderTests : IDisposable
{
    private readonly AccessibilityBus _bus = new();
    // A display of the test's own under a window manager: on the shared one, other tests' windows take the
    // desktop's focus, and the frame's active state follows that focus.
    private readonly OpenboxDisplay _desk = OpenboxDisplay.Start();
    private readonly SandboxServer _sandbox = SandboxServer.StartAsync().GetAwaiter().GetResult();
    private readonly List<string> _tokens = new();
    // Every tree the reader was given, to look for a secret in.
    private readonly List<string> _read = new();
    private readonly ClientProcess _client;
    private readonly ScreenReaderProbe _reader;

    public ScreenReaderTests()
    {
        _sandbox.Ledger.TokenIssued += token => { lock (_tokens) _tokens.Add(token); };
        _client = _desk.StartClient(_bus.ClientEnvironment, "--automation", "--base-address", _sandbox.BaseAddress.AbsoluteUri);
        _client.Idle();
        _reader = new ScreenReaderProbe(_bus);
        _reader.Until(new { cmd = "app" }, a => a["found"]!.GetValue<bool>(), "Tilvo listed by the registry");
    }

    public void Dispose()
    {
        _reader.Dispose();
        _client.Dispose();
        _desk.Dispose();
        _sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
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

        // The frame is active while the window has the desktop's focus, and says when that changes.
        static bool Active(JsonObject app) => app["frames"]![0]!["states"]!.AsArray().Any(s => s!.GetValue<string>() == "active");
        // The window manager gives the new window the focus; it may come a frame or two after the reader finds it.
        _reader.Until(new { cmd = "app" }, Active, "the frame active while the window has the focus");
        _reader.Events();
        _client.Ok(new { cmd = "focus", focused = false });
        _reader.Until(new { cmd = "app" }, a => !Active(a), "the frame inactive behind another window");
        _client.Ok(new { cmd = "focus", focused = true });
        _reader.Until(new { cmd = "app" }, Active, "the frame active again");
        _reader.Until(new { cmd = "events" }, a => a["events"]!.AsArray().Any(e => e!["type"]!.GetValue<string>() == "window:activate"), "window:activate");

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

        // Copying goes out of the ID, never out of the password.
        _reader.Ok(new { cmd = "copy", role = "entry", target = Name(id) });
        _client.Ok(new { cmd = "wait", ms = 300 });
        Assert.Equal("demouser", _client.Ok(new { cmd = "clipboard" })["text"]!.GetValue<string>());
        _reader.Ok(new { cmd = "copy", role = "password text", target = Name(password) });
        Assert.False(_reader.Ok(new { cmd = "cut", role = "password text", target = Name(password) })["done"]!.GetValue<bool>());
        _client.Ok(new { cmd = "wait", ms = 300 });
        Assert.Equal("demouser", _client.Ok(new { cmd = "clipboard" })["text"]!.GetValue<string>());

        // A wrong password's alert: read as an alert named by its title, its body among its texts.
        _reader.Press("Sign in");
        _client.Idle();
        var alert = _reader.Until(new { cmd = "tree" }, a => a["nodes"]!.AsArray().Any(n => Is(n!.AsObject(), "alert")), "the alert")
            ["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
        var shown = alert.Single(n => Is(n, "alert"));
        Assert.Equal(_client.TextOf("m_Title"), Name(shown));
        Assert.Contains("modal", shown["states"]!.AsArray().Select(s => s!.GetValue<string>()));
        Assert.Contains(_client.TextOf("m_Body"), Readable(alert));
        // The focus went into the alert, so a screen reader read it out at once.
        _reader.Until(new { cmd = "tree" }, a => a["nodes"]!.AsArray().Any(n => n!["id"]?.GetValue<string>() == "m_Buttons[0]"
            && n["states"]!.AsArray().Any(s => s!.GetValue<string>() == "focused")), "the alert's button focused");
        _reader.Press(_client.TextOf("m_Buttons[0]"));
        _reader.Until(new { cmd = "tree" }, a => !a["nodes"]!.AsArray().Any(n => Is(n!.AsObject(), "alert")), "the alert closed");

        _reader.SetText("password text", Name(password), "tilvo1234");
        _reader.Press("Sign in");
        _client.Idle();
        var dashboard = _reader.Until(new { cmd = "tree" }, _ => _client.Screen() == "DashboardScene", "the dashboard")["nodes"]!
            .AsArray().Select(n => n!.AsObject()).ToList();
        Assert.DoesNotContain("tilvo1234", Readable(dashboard));
    }

    private List<JsonObject> TreeWhere(Func<List<JsonObject>, bool> done, string what)
    {
        var answer = _reader.Until(new { cmd = "tree" }, a => done(a["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList()), what);
        _read.Add(answer.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        return answer["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();
    }

    /// <summary>No tree the reader was given held the password, the PIN or a token the server issued.</summary>
    private void NoSecretWasReadable(params string[] secrets)
    {
        lock (_tokens) secrets = [.. secrets, .. _tokens];
        Assert.NotEmpty(_read);
        foreach (var tree in _read)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, tree);
    }

    private static string Type(JsonObject e) => e["type"]!.GetValue<string>();

    private static JsonObject? ById(List<JsonObject> nodes, string id) =>
        nodes.LastOrDefault(n => n["id"]?.GetValue<string>() == id && Showing(n));

    [Fact]
    public void A_screen_reader_follows_focus_hears_the_mask_confirms_a_transfer_on_the_PIN_pad_and_reads_the_history()
    {
        _client.SignIn("demouser", "tilvo1234");
        var dashboard = TreeWhere(n => ById(n, "HideBalances") is not null, "the dashboard");
        Assert.All(Shown(dashboard, "push button"), b => Assert.Contains(Name(b), c => char.IsLetterOrDigit(c)));
        Assert.Equal("잔액 숨기기", Name(ById(dashboard, "HideBalances")!));

        // Tab moves the focus, and the reader hears where it went.
        _reader.Events();
        _client.Ok(new { cmd = "key", key = "tab" });
        var focused = _reader.Until(new { cmd = "events" }, a => a["events"]!.AsArray().Any(e =>
            e!["type"]!.GetValue<string>() == "object:state-changed:focused" && e["detail1"]!.GetValue<int>() == 1), "a focus event");
        var landed = focused["events"]!.AsArray().Last(e => e!["type"]!.GetValue<string>() == "object:state-changed:focused" && e["detail1"]!.GetValue<int>() == 1)!;
        Assert.NotEqual("", landed["name"]!.GetValue<string>());
        // A screen reader moves the focus itself too.
        _reader.Ok(new { cmd = "focus", id = "refreshRate" });
        _reader.Until(new { cmd = "events" }, a => a["events"]!.AsArray().Any(e => Type(e!.AsObject()) == "object:state-changed:focused"
            && e["detail1"]!.GetValue<int>() == 1 && e["name"]!.GetValue<string>() == "새로고침"), "the focus on Refresh");
        Assert.True(_client.Visible("refreshRate")["focused"]!.GetValue<bool>());

        // With the eye on, every figure reads as the screen shows it: the mask.
        _reader.PressId("HideBalances");
        var hidden = TreeWhere(n => Name(ById(n, "HideBalances")!) == "잔액 보기", "the eye pressed");
        foreach (var figure in new[] { "zeqText", "krwText", "wzeqText" })
            Assert.Equal("••••", ById(hidden, figure)!["text"]!.GetValue<string>());
        // A reader that keeps what it read is told of each change, so it never reads the old figures.
        var changes = _reader.Events();
        Assert.Contains(changes, e => Type(e) == "object:property-change:accessible-name" && e["data"]?.GetValue<string>() == "잔액 보기");
        Assert.Contains(changes, e => Type(e) == "object:text-changed:insert" && e["data"]?.GetValue<string>() == "••••");
        _reader.PressId("HideBalances");

        // A transfer confirmed on the PIN pad, its keys pressed by the reader.
        _client.Click("ZEQStakeBUtton");
        _client.Click("SentButton");
        TreeWhere(n => ById(n, "transferWalletInput") is not null, "the send panel");
        _reader.SetTextId("entry", "transferWalletInput", "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432");
        _reader.SetTextId("entry", "transferAmountInput", "5");
        TreeWhere(n => ById(n, "transferAmountInput")?["text"]?.GetValue<string>() == "5", "the amount typed");
        _reader.PressId("TransferButton");
        var pad = TreeWhere(n => n.Any(d => Is(d, "dialog", "5 ZEQ → 0x9f8e…5432") && Showing(d)), "the PIN pad");
        var keys = Shown(pad, "push button").Select(Name).ToList();
        Assert.Superset(new HashSet<string> { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" }, keys.ToHashSet());
        foreach (char digit in "123456")
        {
            _reader.PressId("PinKey" + digit);
            Thread.Sleep(50);
        }
        var done = TreeWhere(n => n.Any(d => Is(d, "alert") && Showing(d)), "the transfer's alert");
        var padEvents = _reader.Events();
        Assert.Contains(padEvents, e => Type(e) == "object:children-changed:add");
        Assert.Equal(_client.TextOf("m_Title"), Name(done.Last(d => Is(d, "alert"))));
        Assert.Contains("송금이 완료되었습니다", Readable(done));
        Assert.DoesNotContain("123456", Readable(pad) + Readable(done));
        _client.Click("m_Buttons[0]");
        _client.Idle();
        // The alert is gone for good: a reader holding its objects hears they are defunct.
        _reader.Until(new { cmd = "events" }, a => a["events"]!.AsArray().Any(e => Type(e!.AsObject()) == "object:state-changed:defunct"), "the alert's objects defunct");

        // The coin history: a list whose items read their row.
        _client.Click(_client.IsShown("zeqPointButton2") ? "zeqPointButton2" : "zeqPointButton");
        _client.Idle();
        int rows = _client.Ok(new { cmd = "find", name = "hnp" })["widgets"]!.AsArray().Count;
        var list = _reader.Until(new { cmd = "rows", indexes = new[] { 0 } }, a => a["count"]!.GetValue<int>() == rows, "the history listed");
        // The first row, read as the screen shows its cells: kind, amount, won value, date, status.
        string TopCell(string cell) => _client.Ok(new { cmd = "find", name = cell })["widgets"]!.AsArray()
            .Where(w => w!["visible"]!.GetValue<bool>()).MinBy(w => w!["rect"]![1]!.GetValue<double>())!["text"]!.GetValue<string>()
            .Replace("<size=70%>", "").Replace("</size>", "");
        Assert.Equal(string.Join(", ", new[] { "type", "zeq", "krw", "date", "statusx" }.Select(TopCell)), list["names"]![0]!.GetValue<string>());
        TreeWhere(_ => true, "the history");
        NoSecretWasReadable("tilvo1234", "123456");
    }

    [Fact]
    public void A_shop_fills_a_request_by_screen_reader_under_the_typing_rules_and_hears_its_code_named()
    {
        _client.SignIn("demoshop", "shop1234");
        _client.Click("PayButton");
        _client.Idle();
        _client.Click("ShowReceive");
        _client.Idle();
        var dialog = TreeWhere(n => ById(n, "m_Input") is not null, "the receive dialog");
        var receive = dialog.Last(n => Is(n, "dialog"));
        Assert.Equal("결제 받기", Name(receive));
        Assert.Equal("받을 금액", Name(ById(dialog, "m_Input")!));

        // The won amount is a digits field: letters are refused whole, as typed ones are.
        _reader.SetTextId("entry", "m_Input", "5000");
        TreeWhere(n => ById(n, "m_Input")!["text"]!.GetValue<string>() == "5000", "the amount in");
        _reader.SetTextId("entry", "m_Input", "12a");
        var refused = TreeWhere(n => ById(n, "m_Input")!["states"]!.AsArray().Any(s => s!.GetValue<string>() == "invalid entry"), "the refusal");
        Assert.Equal("5000", ById(refused, "m_Input")!["text"]!.GetValue<string>());
        Assert.Equal("5000", _client.TextOf("m_Input"));
        // Inserting and deleting at character offsets, as a screen reader's editing does: 5000 → 750000 → 50000.
        _reader.Ok(new { cmd = "insert", role = "entry", id = "m_Input", at = 0, text = "7" });
        _reader.Ok(new { cmd = "insert", role = "entry", id = "m_Input", at = 5, text = "0" });
        TreeWhere(n => ById(n, "m_Input")!["text"]!.GetValue<string>() == "750000", "the digits inserted");
        _reader.Ok(new { cmd = "delete", role = "entry", id = "m_Input", start = 0, end = 1 });
        TreeWhere(n => ById(n, "m_Input")!["text"]!.GetValue<string>() == "50000", "the first digit deleted");

        _reader.PressId("m_Buttons[0]");
        var code = TreeWhere(n => n.Any(i => Is(i, "image") && Showing(i)), "the request's code");
        Assert.Equal("50,000 KRW 결제 요청 코드", Name(code.Last(i => Is(i, "image"))));
    }
}

/// <summary>Without a session bus, or with one that has no accessibility bus, the window runs as ever and says once why nobody can read it.</summary>
public sealed class NoScreenReaderBusTests
{
    [Theory]
    [InlineData("none", "there is no session bus")]
    [InlineData("session only", "the accessibility bus's address was not given")]
    public void The_window_runs_as_ever_and_the_log_says_once_why(string buses, string reason)
    {
        using var session = buses == "none" ? null : new PrivateSessionBus();
        var runtime = Directory.CreateTempSubdirectory("tilvo-nobus-").FullName;
        try
        {
            using var client = ClientProcess.StartWithEnvironment(new Dictionary<string, string>
            {
                ["DBUS_SESSION_BUS_ADDRESS"] = session?.Address ?? "", ["AT_SPI_BUS_ADDRESS"] = "", ["XDG_RUNTIME_DIR"] = runtime,
            }, "--automation");
            client.SignIn("demouser", "tilvo1234");
            Assert.Equal("DashboardScene", client.Screen());
            var said = client.Log().Where(l => l.StartsWith("Screen readers", StringComparison.Ordinal)).ToList();
            Assert.StartsWith("Screen readers cannot read the window: " + reason, Assert.Single(said));
        }
        finally { Directory.Delete(runtime, recursive: true); }
    }
}

/// <summary>Orca itself, speaking through a voice that writes to a file, reads the sign-in screen as a blind user hears it.</summary>
public sealed class OrcaSmokeTests
{
    [Fact]
    public void Orca_says_the_name_of_the_focused_sign_in_button()
    {
        Assert.True(SpokenOrca.Installed, "./test.sh installs orca and speech-dispatcher");
        using var bus = new AccessibilityBus();
        // On a display of its own: the window Orca reads must be the one with the focus.
        using var client = ClientProcess.StartOnOwnScreen("1280x1024", bus.ClientEnvironment, "--automation");
        client.Idle();
        using var orca = new SpokenOrca(bus, client.OwnDisplay);
        orca.WaitToHear("Tilvo", TimeSpan.FromSeconds(30));
        for (int i = 0; i < 8 && !client.Visible("SigninButton")["focused"]!.GetValue<bool>(); i++)
            client.Ok(new { cmd = "key", key = "tab" });
        Assert.True(client.Visible("SigninButton")["focused"]!.GetValue<bool>());
        orca.WaitToHear("로그인 push button", TimeSpan.FromSeconds(20));
    }
}
