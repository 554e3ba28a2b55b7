using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Tilvo.App.Shell;
using Tilvo.App.Tests.CodeGen;
using Tilvo.Core;
using Tilvo.Desktop.Tests;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using Xunit.Abstractions;

namespace Tilvo.App.Tests.Shell;

/// <summary>
/// Every term the screens show has a Korean and an English text. A term missing from a table is shown as
/// written, so a forgotten translation puts English on the Korean screens and fails nothing else.
/// </summary>
public sealed class TermTests(ITestOutputHelper output)
{
    private const int Depth = 3;
    private const string BackKey = "(back key)";
    private const string PauseAndResume = "(to the background and back)";

    private const string DemoWallet = "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d";
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    /// <summary>
    /// What the free walk cannot reach, as steps from a start (offline: no server; outdated: a server that turns this
    /// version away), joined by " > ": a name presses that button, <c>name=text</c> puts the text into that input,
    /// <c>'text'</c> presses what shows that text, and the steps in brackets are the PIN pad, the scanner and a failing save.
    /// </summary>
    private static readonly (string Start, string Steps)[] Scenarios =
    [
        ("login", "username=demouser > password=wrong1234 > SigninButton"),
        ("offline", "username=demouser > password=tilvo1234 > SigninButton"),
        ("outdated", "username=demouser > password=tilvo1234 > SigninButton"),
        ("login", "ShowRegister > RegisterButton"),
        ("login", "ShowRegister > fullnameReg=Kim Minji > usernameReg=kim > RegisterButton"),
        ("login", "ShowRegister > fullnameReg=Kim Minji > usernameReg=kimminji > phoneReg=12 > RegisterButton"),
        ("login", "ShowRegister > fullnameReg=Kim Minji > usernameReg=kimminji > phoneReg=01012345678 > emailReg=ab > RegisterButton"),
        ("login", "ShowRegister > fullnameReg=Kim Minji > usernameReg=demouser > phoneReg=01012345678 > emailReg=kim@example.com > RegisterButton"),
        ("login", "ShowRegister > fullnameReg=Kim Minji > usernameReg=kimminji > phoneReg=01012345678 > emailReg=demouser@example.com > RegisterButton"),
        ("login", "ShowRegister > fullnameReg=Kim Minji > usernameReg=kimminji > phoneReg=01012345678 > emailReg=kim@example.com > RegisterButton"),
        ("login", "ShowResetPassword > m_Buttons[0]"),
        ("login", "ShowResetPassword > m_Input=nosuchuser > m_Buttons[0]"),
        ("login", "ShowResetPassword > m_Input=kimminji > m_Buttons[0]"),
        ("login", "username=newuser > password=welcome1 > SigninButton > m_Buttons[0]"),
        ("login", "username=newuser > password=welcome1 > SigninButton > m_InputNewPassword=secret12 > m_InputConfirmPassword=secret13 > m_Buttons[0]"),
        ("login", "username=newuser > password=welcome1 > SigninButton > m_InputNewPassword=secret12 > m_InputConfirmPassword=secret12 > m_InputNewPIN=12 > m_Buttons[0]"),
        ("login", "username=newuser > password=welcome1 > SigninButton > m_InputNewPassword=secret12 > m_InputConfirmPassword=secret12 > m_InputNewPIN=123456 > m_InputConfirmPIN=654321 > m_Buttons[0]"),
        ("login", "username=newuser > password=welcome1 > SigninButton > m_InputNewPassword=secret12 > m_InputConfirmPassword=secret12 > m_InputNewPIN=123456 > m_InputConfirmPIN=123456 > m_Buttons[0]"),
        ("dashboard", "ZEQStakeBUtton > SentButton > TransferButton"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=5 > TransferButton > (pin 111111)"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=99999999 > TransferButton"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=1,5 > TransferButton"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=0 > TransferButton"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=5 > TransferButton > CancelButton"),
        ("dashboard", $"PayButton > ShowSent > (scan tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|10000|7.5|{ShopWallet}|demoshop||1)"),
        ("dashboard", $"PayButton > ShowSent > (scan tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|00|0|{ShopWallet}|demoshop|Tilvo Demo Cafe|1)"),
        ("dashboard", $"PayButton > ShowSent > (scan tilvopayreceive|qr-default|0|0|{DemoWallet}|demouser|My shop|0)"),
        ("dashboard", "ZEQStakeBUtton > SentButton > transferWalletInput=0x1234567890123456789012345678901234567890 > transferAmountInput=5 > TransferButton > (pin 123456)"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={DemoWallet} > transferAmountInput=5 > TransferButton > (pin 123456)"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=5 > TransferButton > (pin 123456) > m_Buttons[0] > zeqPointButton2 > buttonClicked"),
        // The same transfer again at once, then to an address with the ends of the one sent to and another middle.
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=5 > TransferButton > (pin 123456) > m_Buttons[0] > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=5 > TransferButton"),
        ("dashboard", $"ZEQStakeBUtton > SentButton > transferWalletInput={ShopWallet} > transferAmountInput=5 > TransferButton > (pin 123456) > m_Buttons[0] > SentButton > transferWalletInput=0x9f8e000000000000000000000000000000005432 > transferAmountInput=1 > TransferButton"),
        ("dashboard", "SwapButton > m_Input=10 > 'ZEQ to WZEQ' > m_Buttons[0] > m_Buttons[0] > zeqPointButtonWzeq > buttonClicked"),
        ("dashboard", "SwapButton > m_Input=10 > 'WZEQ to ZEQ' > m_Buttons[0] > m_Buttons[0] > historyPointButton"),
        ("dashboard", "PayButton > ShowSent > (scan not a code)"),
        ("dashboard", "PayButton > ShowSent > (scan tilvopayreceive|7d3f)"),
        ("dashboard", $"PayButton > ShowSent > (scan tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|10000|7.5|{ShopWallet}|demoshop|Tilvo Demo Cafe|1) > ButtonPay > (pin 123456)"),
        ("shop", $"PayButton > ShowSent > (scan tilvopayreceive|7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b|10000|7.5|{ShopWallet}|demoshop|Tilvo Demo Cafe|1)"),
        ("codegen", "m_inputfield=12345670 > setCodeType3 > Encode > SaveCode"),
        ("codegen", "m_inputfield=TILVO > setCodeType0 > Encode > (saving fails) > SaveCode"),
        ("codegen", "m_inputfield=not digits > setCodeType4 > Encode"),
    ];

    [Fact]
    public async Task Every_term_a_screen_or_dialog_shows_has_a_Korean_and_an_English_text()
    {
        var korean = Table("ko.json");
        var english = Table("en.json");
        var terms = new SortedSet<string>(StringComparer.Ordinal);
        var unnamed = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var language in new[] { Localization.Korean, Localization.English })
        {
            await using var sandbox = await SandboxServer.StartAsync();
            var walk = new Walk(sandbox, language, korean, english, terms, unnamed);
            // The language changes the texts, not the way through the screens: the second one takes the first presses only.
            walk.Explore(language == Localization.Korean ? Depth : 1);
            foreach (var (start, steps) in Scenarios) walk.Follow(start, steps.Split(" > "));
            await walk.Payment();
            output.WriteLine($"{language}: {walk.Paths} paths, {walk.States} states");
        }
        terms.Remove(""); // an empty label shows nothing in any language

        // The walk reached each screen, the dialogs and the scenarios' ends: a term of each is among those looked up.
        Assert.Superset(new SortedSet<string>
        {
            "Sign in", "Wallet", "Receive payment", "Code generator", "Swap", "Forgot password?", "CREATE PASSWORD",
            "The PIN are not the same.", "Email already exists", "Transfer successful", "Payement Success", "Payement Received",
            "Wrong amount paid", "Saved to", "Could not save the image", "New version is available, please update your apps!",
        }, terms);
        var missing = terms.Where(t => !korean.ContainsKey(t)).Select(t => "no Korean text: " + t)
            .Concat(terms.Where(t => !english.ContainsKey(t) && !WrittenInEnglish(t)).Select(t => "no English text: " + t))
            .ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // A screen reader reads a button by its name: one without says only "button".
        Assert.True(unnamed.Count == 0, "buttons a screen reader cannot name:\n" + string.Join("\n", unnamed));
    }

    /// <summary>
    /// Terms are the English texts themselves, so a term without an English entry shows as written; that only
    /// reads as English when it is written as the screens' texts are, not as a lower-case word the server sends.
    /// </summary>
    private static bool WrittenInEnglish(string term) => term.Length > 0 && !char.IsLower(term[0]);

    private static Dictionary<string, string> Table(string file) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(HostFixture.StringsFolder, file)))!;

    /// <summary>
    /// Walks the client's screens on the sandbox. From the sign-in screen, the dashboard and the code generation
    /// screen it takes every sequence of up to <see cref="Depth"/> presses of the buttons a press gets to, the back
    /// key and a trip to the background, each on a fresh client; it follows the scenarios and pays a shop. It notes
    /// every term looked up and every label's term on the way.
    /// </summary>
    private sealed class Walk(SandboxServer sandbox, string language, Dictionary<string, string> korean, Dictionary<string, string> english,
        ISet<string> terms, ISet<string> unnamed)
    {
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

        public int Paths { get; private set; }
        public int States => _seen.Count;

        public void Explore(int maxDepth)
        {
            foreach (var start in new[] { "login", "dashboard", "codegen" })
            {
                var frontier = new List<string[]> { Array.Empty<string>() };
                for (int depth = 0; depth <= maxDepth && frontier.Count > 0; depth++)
                {
                    var next = new List<string[]>();
                    foreach (var path in frontier)
                    {
                        Paths++;
                        var client = Start(start);
                        if (!path.All(client.Take)) continue;
                        client.Note(terms, unnamed);
                        if (!_seen.Add(client.State())) continue;
                        if (depth < maxDepth) next.AddRange(client.Actions().Select(a => path.Append(a).ToArray()));
                    }
                    frontier = next;
                }
            }
        }

        public void Follow(string start, string[] steps)
        {
            var client = Start(start);
            if (start == "outdated") sandbox.Ledger.RefuseVersion(client.Host.Services.App.Version);
            try
            {
                foreach (var step in steps)
                    Assert.True(client.Take(step), $"from {start}, cannot take {step} of {string.Join(" > ", steps)}; there are {string.Join(", ", client.Actions())}");
            }
            finally { sandbox.Ledger.RefusedVersions = []; }
            client.Note(terms, unnamed);
        }

        /// <summary>
        /// The shop asks for a payment and a user pays it, then asks again and is paid too little. The user pays
        /// straight at the server: the client keeps one session per process, so a second client here would end the shop's.
        /// </summary>
        public async Task Payment()
        {
            var shop = Start("shop");
            Assert.True(shop.Take("PayButton"));
            foreach (var zeq in new[] { (string?)null, "1" })
            {
                foreach (var step in new[] { "ShowReceive", "m_Input=10000", "m_Buttons[0]" }) Assert.True(shop.Take(step), step);
                var code = shop.Host.AllWidgets().OfType<CodeImage>().Where(c => c.Payload?.StartsWith(PaymentCode.Marker) == true)
                    .MaxBy(c => c.DrawSerial)?.Payload?.Split('|') ?? throw new InvalidOperationException("the shop shows no payment code");
                await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], zeq ?? code[3], code[4]);
                shop.Driver.Wait(TimeSpan.FromSeconds(6));
                shop.Idle();
                shop.Note(terms, unnamed);
                Assert.True(shop.Take("m_Buttons[0]"));
            }
        }

        private Client Start(string start)
        {
            var l = new Localization();
            l.AddTable(Localization.Korean, new RecordingTable(korean, terms));
            l.AddTable(Localization.English, new RecordingTable(english, terms));
            var client = new Client(l, language, start == "offline" ? new Uri("http://127.0.0.1:9/") : sandbox.BaseAddress,
                start == "codegen" ? ScreenNames.CodeGenScene : ScreenNames.LoginScene);
            var account = start switch { "dashboard" => ("demouser", "tilvo1234"), "shop" => ("demoshop", "shop1234"), _ => default };
            if (account.Item1 is { } id)
            {
                client.Type("username", id);
                client.Type("password", account.Item2);
                client.Click("SigninButton");
                client.Settle();
                Assert.Equal(ScreenNames.DashboardScene, client.Host.ActiveScreen);
            }
            return client;
        }
    }

    private sealed class Client : HostFixture
    {
        private readonly FakeEncoder _encoder;

        public Client(Localization strings, string language, Uri server, string screen) : this(strings, language, server, screen, new FakeEncoder())
        {
        }

        private Client(Localization strings, string language, Uri server, string screen, FakeEncoder encoder) : base(encoder, strings: strings)
        {
            _encoder = encoder;
            Host.Localization.CurrentLanguage = language;
            var address = server.AbsoluteUri;
            new TilvoApp(Host, new TilvoSettings(server, address + "explorer/tx/", address + "store")).Start(screen);
            Settle();
        }

        /// <summary>Takes one step (see the scenarios) and lets the client settle; false when it cannot be taken.</summary>
        public bool Take(string step)
        {
            bool taken = step switch
            {
                BackKey => Send(new BackKey()),
                PauseAndResume => Send(new PauseChanged(true)) && Send(new PauseChanged(false)),
                "(saving fails)" => (_encoder.SaveFailure = new IOException("the disk is full")) is not null,
                _ when step.StartsWith("(pin ") => step[5..^1].All(d => Press(WidgetQuery.Topmost<Button>(Host, "PinKey" + d))),
                _ when step.StartsWith("(scan ") => Scan(step[6..^1]),
                _ when step.StartsWith('\'') => Press(WidgetQuery.Match(Host, null, step[1..^1], null).FirstOrDefault(w => w.Visible)),
                _ when step.IndexOf('=') is > 0 and var at => Set(step[..at], step[(at + 1)..]),
                _ => Press(WidgetQuery.Topmost<Button>(Host, step)),
            };
            if (taken) Settle();
            return taken;
        }

        private bool Send(InputEvent e)
        {
            Gestures.Send(Host, e);
            return true;
        }

        private bool Press(Widget? target) => target is not null && Gestures.Press(Host, target) == Reach.Reached;

        private bool Set(string name, string text)
        {
            if (WidgetQuery.Topmost<InputField>(Host, name) is not { } input) return false;
            Host.Run(() => input.Text = text);
            return true;
        }

        private bool Scan(string text)
        {
            bool offered = false;
            Host.Run(() => offered = Services.Scanner.Offer(text));
            return offered;
        }

        public void Settle()
        {
            Idle();
            Driver.Wait(TimeSpan.FromSeconds(0.5));
            Idle();
        }

        /// <summary>The buttons a press can get to, the back key and a trip to the background.</summary>
        public IEnumerable<string> Actions() =>
            Host.AllWidgets().OfType<Button>().Where(b => b.Visible && b.Name.Length > 0 && Gestures.ReachOf(Host, b) == Reach.Reached)
                .Select(b => b.Name).Distinct().Append(BackKey).Append(PauseAndResume);

        public string State() =>
            Host.ActiveScreen + ": " + string.Join(",", Actions()) + "; " + string.Join(",", Dialogs.Select(d => d.DialogId!.Split('#')[0]));

        /// <summary>
        /// Notes the terms of every label and every screen-reader name in the trees, hidden ones too, and the
        /// shown buttons that have no name to be read by.
        /// </summary>
        public void Note(ISet<string> terms, ISet<string> unnamed)
        {
            foreach (var widget in Host.AllWidgets())
            {
                if (widget is Label { Term: { } term }) terms.Add(term);
                if (widget.AccessibleTerm is { } name) terms.Add(name);
                // A caption of symbols alone (an arrow, a glyph) says nothing when read out.
                if (widget is Button { Visible: true } button && !button.AccessibleName.Any(char.IsLetterOrDigit))
                    unnamed.Add($"{Host.ActiveScreen}: {button.Path} \"{button.AccessibleName}\"");
            }
        }
    }

    /// <summary>A string table that notes every term looked up in it.</summary>
    private sealed class RecordingTable(IReadOnlyDictionary<string, string> table, ISet<string> terms) : IReadOnlyDictionary<string, string>
    {
        public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value)
        {
            terms.Add(key);
            return table.TryGetValue(key, out value);
        }

        public string this[string key] => table[key];
        public IEnumerable<string> Keys => table.Keys;
        public IEnumerable<string> Values => table.Values;
        public int Count => table.Count;
        public bool ContainsKey(string key) => table.ContainsKey(key);
        public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => table.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
