/*
 * Plays one scripted session on three headless clients against a shared sandbox server, then scans
 * what each client wrote for the secrets used on the way. Accounts get known passwords and PINs
 * and the token handler is attached before the first client starts, so the list of secrets misses
 * nothing issued later. The small helpers drive the screens, while asserts between steps prove
 * that each flow really got where it should. Driver logs are fetched while the clients still run;
 * log files and streams are read after they exit and before disposal deletes the files.
 */
using System.Net;
using System.Text.Json;
using Tilvo.Sandbox;
using Xunit.Abstractions;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// One session through every flow of the client with recognisable secrets, then a search of everything the
/// client processes wrote (the driver's log, the log file, standard output and standard error) for each
/// secret in every form it could take on the way: as typed, URL-encoded and JSON-escaped.
/// </summary>
public sealed class SecretsSessionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only the recipient of the transfer. It is not put in the list of secrets, so finding it in a
    /// log fails nothing.
    /// </summary>
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    // Characters that URL encoding and JSON escaping both change, so that each form differs from the plain text.
    private const string PayerPassword = "Pw-7f3a9c!x";
    private const string PayerPin = "917364";
    /// <summary>
    /// Must differ from PayerPin, since entering it has to end the session. It is searched for as
    /// well, because a refused PIN was still typed by someone.
    /// </summary>
    private const string WrongPin = "640275";
    private const string ShopPassword = "Sh0p+k3y 8&q<";
    private const string ShopPin = "530826";
    private const string FirstPassword = "Fr3sh+pa55 wd'é";
    private const string FirstPin = "482051";

    /// <summary>
    /// Each entry turns a secret into one spelling to search for. Serializing gives a quoted JSON
    /// string, and [1..^1] cuts off the two quotes so that a secret embedded in a longer string is
    /// found too.
    /// </summary>
    private static readonly (string Name, Func<string, string> Form)[] Forms =
    [
        ("plain", s => s),
        ("URL-encoded", Uri.EscapeDataString),
        ("URL-encoded, '+' for spaces", s => Uri.EscapeDataString(s).Replace("%20", "+")),
        ("form-encoded", s => WebUtility.UrlEncode(s)),
        ("JSON-escaped", s => JsonSerializer.Serialize(s)[1..^1]),
        ("JSON-escaped, relaxed", s => JsonSerializer.Serialize(s, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })[1..^1]),
    ];

    /// <summary>
    /// Ties a running client to its log file and owns both. The process is disposed before the file
    /// is deleted, so the log is not removed from under a running client.
    /// </summary>
    private sealed class Client(string name, string logFile, ClientProcess process) : IDisposable
    {
        public string Name { get; } = name;
        public string LogFile { get; } = logFile;
        public ClientProcess P { get; } = process;
        public string DriverLog { get; set; } = "";
        public void Dispose() { P.Dispose(); File.Delete(LogFile); }
    }

    /// <summary>
    /// The name labels the client in leak reports and its log file; the GUID keeps runs at the same
    /// time from sharing a file.
    /// </summary>
    private static Client Start(string name, Uri sandbox)
    {
        string logFile = Path.Combine(Path.GetTempPath(), $"tilvo-secrets-{name}-{Guid.NewGuid():N}.log");
        return new Client(name, logFile, ClientProcess.Start("--headless", "--automation", "--base-address", sandbox.AbsoluteUri, "--log-file", logFile));
    }

    // Back to the main view refreshes the balances behind the loading overlay.
    private static void Back(ClientProcess c)
    {
        c.Click("ButtonBack");
        c.Idle();
    }

    /// <summary>
    /// Leaves the outcome to the caller, as a sign-in here may be meant to fail. The password field
    /// is emptied first so that a retry, such as the newcomer's after a refusal, does not start
    /// with the earlier text in it.
    /// </summary>
    private static void SignIn(ClientProcess c, string id, string password)
    {
        c.Ok(new { cmd = "set", name = "username", text = id });
        c.Ok(new { cmd = "set", name = "password", text = "" });
        c.Ok(new { cmd = "type", name = "password", text = password });
        c.Click("SigninButton");
        c.Idle();
    }

    /// <summary>
    /// Needs the PIN pad to be showing. Each digit is a click on its own key, 917364 starting with
    /// PinKey9 and PinKey1, and no confirming key follows the last one.
    /// </summary>
    private static void Pin(ClientProcess c, string digits)
    {
        foreach (char d in digits) c.Click("PinKey" + d);
        c.Idle();
    }

    /// <summary>
    /// Reads only the newest mail, so call it before the next one is sent. It takes what follows
    /// the phrase, and throws if there is no mail or the phrase is absent.
    /// </summary>
    private static string MailedPassword(Ledger ledger) => ledger.Outbox[^1].Body.Split("new password ")[1];

    [Fact]
    public async Task No_token_PIN_or_typed_password_reaches_the_log_the_log_file_or_the_standard_streams()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var ledger = sandbox.Ledger;
        // The server is already running, so the accounts are changed under the ledger's own lock.
        lock (ledger.Gate)
        {
            var payer = ledger.FindAccount(DemoAccounts.UserName)!;
            payer.SetPassword(PayerPassword);
            payer.Pin = PayerPin;
            var shopAccount = ledger.FindAccount(DemoAccounts.MerchantName)!;
            shopAccount.SetPassword(ShopPassword);
            shopAccount.Pin = ShopPin;
        }
        var secrets = new List<string> { PayerPassword, PayerPin, WrongPin, ShopPassword, ShopPin, FirstPassword, FirstPin };
        var tokens = new List<string>();
        // Attached before any sign-in so that no token is missed. The list is locked because the
        // event may be raised on a server thread while the test goes on.
        ledger.TokenIssued += t => { lock (tokens) tokens.Add(t); };

        using var user = Start("payer", sandbox.BaseAddress);
        using var shop = Start("shop", sandbox.BaseAddress);
        using var newcomer = Start("newcomer", sandbox.BaseAddress);
        Client[] clients = [user, shop, newcomer];
        var u = user.P;
        var s = shop.P;
        var n = newcomer.P;

        // Sign-in and the lock with the right PIN.
        SignIn(u, DemoAccounts.UserName, PayerPassword);
        Assert.Equal("DashboardScene", u.Screen());
        u.Ok(new { cmd = "pause" });
        u.Ok(new { cmd = "resume" });
        Pin(u, PayerPin);
        Assert.Equal("DashboardScene", u.Screen());

        // Swap.
        u.Click("SwapButton");
        u.Ok(new { cmd = "set", name = "m_Input", text = "10" });
        u.Ok(new { cmd = "click", text = "ZEQ to WZEQ" });
        u.Click("m_Buttons[0]");
        u.Idle();
        Assert.Equal("스왑이 완료되었습니다. 10 ZEQ to WZEQ", u.CloseAlert());

        // Transfer with the PIN.
        u.Click("ZEQStakeBUtton");
        u.Click("SentButton");
        u.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        u.Ok(new { cmd = "set", name = "transferAmountInput", text = "5" });
        u.Click("TransferButton");
        u.Idle(); // the look-alike check reads the history before the pad comes up
        Pin(u, PayerPin);
        Assert.Equal("송금이 완료되었습니다", u.CloseAlert());
        while (u.IsShown("ButtonBack")) Back(u);

        // The histories and a lookup of the newest coin movement.
        foreach (var list in new[] { "historyPointButton", "zeqPointButtonWzeq", "zeqPointButton" })
        {
            u.Click(list);
            u.Idle();
            // The last list stays open, because the lookup that follows starts from it.
            if (list != "zeqPointButton") Back(u);
        }
        u.Click("buttonClicked");
        u.Idle();
        u.Click("m_Buttons[0]");
        Back(u);

        // Receive on the shop's client, pay it on the payer's with the PIN, and the shop's poll sees it paid.
        SignIn(s, DemoAccounts.MerchantName, ShopPassword);
        s.Click("PayButton");
        s.Idle();
        s.Click("ShowReceive");
        s.Idle();
        s.Ok(new { cmd = "set", name = "m_Input", text = "10000" });
        s.Click("m_Buttons[0]");
        s.Idle();
        // The text behind the shop's QR code is carried to the payer's client, which scans it
        // below.
        string code = s.Ok(new { cmd = "code", name = "inputQR" })["text"]!.GetValue<string>();

        u.Click("PayButton");
        u.Idle();
        u.Click("ShowSent");
        u.Idle();
        u.Ok(new { cmd = "scan", text = code });
        u.Click("ButtonPay");
        Pin(u, PayerPin);
        Assert.Equal(DemoAccounts.MerchantName, u.TextOf("m_UserName"));
        s.Ok(new { cmd = "wait", ms = 5500 });
        s.Idle();
        Assert.Equal(DemoAccounts.UserName, s.TextOf("m_UserName"));

        // A wrong PIN after a pause ends the session.
        u.Ok(new { cmd = "pause" });
        u.Ok(new { cmd = "resume" });
        Pin(u, WrongPin);
        Assert.Equal("LoginScene", u.Screen());

        // Registration, the reset, the first password and PIN, and a refused sign-in with the password from before the reset.
        const string NewId = "secretsuser";
        n.Click("ShowRegister");
        n.Ok(new { cmd = "type", name = "fullnameReg", text = "Han Seojin" });
        n.Ok(new { cmd = "type", name = "usernameReg", text = NewId });
        n.Ok(new { cmd = "type", name = "phoneReg", text = "01055556666" });
        n.Ok(new { cmd = "type", name = "emailReg", text = "seojin@example.com" });
        n.Click("RegisterButton");
        n.Idle();
        n.CloseAlert();
        // Kept now, because the reset sends a newer mail and MailedPassword would then return that
        // one.
        string registered = MailedPassword(ledger);

        n.Click("ShowResetPassword");
        n.Ok(new { cmd = "type", name = "m_Input", text = NewId });
        n.Ok(new { cmd = "key", key = "enter" });
        n.Idle();
        n.CloseAlert();
        string reset = MailedPassword(ledger);

        // The mailed password leads to the form for a first password and PIN, not straight to the
        // dashboard.
        SignIn(n, NewId, reset);
        n.Ok(new { cmd = "type", name = "m_InputNewPassword", text = FirstPassword });
        n.Ok(new { cmd = "type", name = "m_InputConfirmPassword", text = FirstPassword });
        n.Ok(new { cmd = "type", name = "m_InputNewPIN", text = FirstPin });
        n.Ok(new { cmd = "type", name = "m_InputConfirmPIN", text = FirstPin });
        n.Click("m_Buttons[0]");
        n.Idle();
        n.CloseAlert();
        SignIn(n, NewId, registered);
        n.CloseAlert();
        Assert.Equal("LoginScene", n.Screen());
        SignIn(n, NewId, FirstPassword);
        Assert.Equal("DashboardScene", n.Screen());
        secrets.AddRange([registered, reset]);
        lock (tokens) secrets.AddRange(tokens);
        // Four sign-ins should succeed: the payer's, the shop's, and the newcomer's with the reset
        // password and with the chosen one. Without this check, a silent event would let the token
        // search pass with nothing to look for.
        Assert.True(tokens.Count >= 4, "every client's sign-ins gave out tokens");

        foreach (var c in clients)
        {
            // The driver's log is asked of the live client, so this comes before quit. Waiting for
            // the exit then lets the file and streams be read complete.
            c.DriverLog = string.Join("\n", c.P.Ok(new { cmd = "log" })["lines"]!.AsArray().Select(l => l!["text"]!.GetValue<string>()));
            c.P.Ok(new { cmd = "quit" });
            Assert.Equal(0, c.P.WaitForExit());
        }

        // The list is built once, so the files are not read again for each secret. Three clients
        // with four places each give 12 texts.
        var places = clients.SelectMany(c => new (string Place, string Text)[]
        {
            (c.Name + " log", c.DriverLog),
            (c.Name + " log file", File.ReadAllText(c.LogFile)),
            (c.Name + " stdout", c.P.Stdout),
            (c.Name + " stderr", c.P.Stderr),
        }).ToList();
        Assert.All(places, p => Assert.NotEqual("", p.Text.Trim())); // each place was really written to

        int checks = 0, formsChecked = 0;
        var leaks = new List<string>();
        foreach (string secret in secrets.Distinct())
        {
            var forms = Forms.Select(f => (f.Name, Text: f.Form(secret))).DistinctBy(f => f.Text).ToList();
            formsChecked += forms.Count;
            foreach (var (place, text) in places)
                foreach (var (form, encoded) in forms)
                {
                    checks++;
                    // Case is ignored because encoders differ in their hex digits, %2B or %2b.
                    // Leaks are collected rather than asserted at once, so one run reports them
                    // all.
                    if (text.Contains(encoded, StringComparison.OrdinalIgnoreCase)) leaks.Add($"{secret} ({form}) in the {place}");
                }
        }
        output.WriteLine($"{secrets.Distinct().Count()} secrets, {formsChecked} distinct secret forms, {places.Count} places: {checks} checks, {leaks.Count} leaks");
        Assert.Empty(leaks);
    }
}
