using System.Net;
using System.Net.Sockets;
using Tilvo.App.Account;
using Tilvo.App.Dashboard;
using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.App.Payment;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.App.Tests.Payment;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Widgets;
using Xunit.Abstractions;
using static Tilvo.App.Tests.History.HistoryListTests;

namespace Tilvo.App.Tests.Reliability;

/// <summary>
/// Every endpoint, from the control that sends it, against every way a server can go wrong: the right dialog
/// or none, no overlay left up, nothing escaping to the frame loop, and the same action working right after.
/// </summary>
public sealed class FaultMatrixTests(ITestOutputHelper output)
{
    // Short enough to keep the slow cases quick, long enough for a 10 MB body over loopback.
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(1);
    // Endpoints tried at the same time, each on a server of its own; few enough that a 10 MB body still
    // arrives within the time limit on a busy machine.
    private const int EndpointsAtOnce = 4;

    /// <summary>One endpoint's scripted server and the connection its client talks through.</summary>
    private sealed class Wire : IAsyncDisposable
    {
        internal ScriptedServer _server = null!;
        private readonly int _closedPort = ClosedPort();
        internal int _refuseAfter = int.MaxValue; // connections still let through before refusing
        internal HttpClient _http = null!;
        internal int _before;

        public static async Task<Wire> StartAsync()
        {
            var wire = new Wire { _server = await ScriptedServer.StartAsync() };
            var server = new Uri(wire._server.BaseAddress);
            // A fresh connection per request, so "refused" really dials a port where nobody listens.
            var handler = new SocketsHttpHandler
            {
                PooledConnectionLifetime = TimeSpan.Zero,
                ConnectCallback = async (context, token) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Interlocked.Decrement(ref wire._refuseAfter) < 0 ? wire._closedPort : server.Port), token);
                        return new NetworkStream(socket, ownsSocket: true);
                    }
                    catch { socket.Dispose(); throw; }
                },
            };
            wire._http = new HttpClient(handler) { Timeout = TimeLimit };
            return wire;
        }

        public async ValueTask DisposeAsync()
        {
            _http.Dispose();
            await _server.DisposeAsync();
        }
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static readonly string TenMegabytes = "{\"pad\":\"" + new string('a', 10 * 1024 * 1024) + "\"}";

    // Wrong types for every record's keys at once: numbers and null for texts, an object for the lists.
    private const string WrongTypes =
        "{\"status\":1,\"msg\":null,\"user\":\"x\",\"token\":5,\"walletAddress\":null,\"balance\":7,\"wzeq\":null," +
        "\"zeqUsdt\":1,\"usdtKrw\":null,\"messages\":{\"a\":1}}";

    /// <summary>How a fault reaches the client: as a failed transfer, as a body that cannot be decoded, as one
    /// that decodes into a record without a single value, or as a body that is a failed transfer where it is larger
    /// than its endpoint allows and a record without values where it is not.</summary>
    private enum FaultKind { Transport, Unreadable, NoValues, Large }

    private sealed record Fault(string Name, FaultKind Kind, Action<Wire, Task> Script);

    private static readonly Fault[] Faults =
    [
        new("refused", FaultKind.Transport, (t, _) => t._refuseAfter = t._before),
        new("dropped mid-reply", FaultKind.Transport, (t, _) => t._server.DropMidReply("{\"status\":\"success\",\"msg\":\"" + new string('x', 4000) + "\"}")),
        new("HTTP 500", FaultKind.Transport, (t, _) => t._server.Reply(500, "{\"status\":\"success\",\"msg\":\"success\"}")),
        new("HTTP 404", FaultKind.Transport, (t, _) => t._server.Reply(404, "<html>not found</html>")),
        new("empty body", FaultKind.Unreadable, (t, _) => t._server.Reply(200, "")),
        new("not JSON", FaultKind.Unreadable, (t, _) => t._server.Reply(200, "<html>maintenance</html>")),
        new("JSON array", FaultKind.Unreadable, (t, _) => t._server.Reply(200, "[1,2,3]")),
        new("wrong types", FaultKind.Unreadable, (t, _) => t._server.Reply(200, WrongTypes)),
        new("10 MB body", FaultKind.Large, (t, _) => t._server.Reply(200, TenMegabytes)),
        new("slower than the limit", FaultKind.Transport, (t, gate) => t._server.Reply(200, "{\"status\":\"success\",\"msg\":\"success\"}", gate)),
    ];

    /// <summary>
    /// One endpoint as a screen sends it. The three terms are the body of the one dialog it shows for a failed
    /// transfer, for a body that cannot be decoded and for a record without values (a refusal without a reason
    /// says what a failed request says), or <see cref="Nothing"/>. <c>Open</c> brings a fresh client to the screen; <c>Ready</c>
    /// prepares each attempt (its own replies scripted); <c>Send</c> presses the control; <c>Good</c> scripts a
    /// normal answer and <c>Worked</c> tells that it was handled. <c>Before</c> and <c>After</c> answer the requests
    /// of the same chain around the one under test.
    /// </summary>
    private sealed record Endpoint(string Name, string FailureTerm, string? Unreadable, string? NoValues,
        Func<Wire, DashboardFixture> Open,
        Action<DashboardFixture> Ready, Action<DashboardFixture> Send, Action<ScriptedServer> Good, Func<DashboardFixture, bool> Worked,
        Action<ScriptedServer>? Before = null, bool PressToDismiss = false, Action<ScriptedServer>? After = null, string? Lost = null);

    // A request that moves money and left without a readable answer is checked with the server; the scripted
    // server answers the check with nothing, so nobody can say whether it went through.
    private const string MayHaveMoved = UnknownOutcome.StillUnknown;

    private const string? Nothing = null;

    // The request id of the code the payment screen shows in the checkPayment cases, which run one after another.
    private static string s_shownRequest = "";

    /// <summary>Closes what the fault left open: by its button where that leads back to the main view, else directly.</summary>
    private static bool IsForm(Widget dialog) => dialog.DialogId?.StartsWith(DialogIds.CreatePassword + "#", StringComparison.Ordinal) == true;

    private static void Dismiss(DashboardFixture f, bool press)
    {
        for (int i = 0; i < 5 && f.Dialogs.Count > 0; i++)
        {
            var top = f.Dialogs[^1];
            // The form opened again is where the next try is typed.
            if (IsForm(top)) return;
            if (press) f.Click("m_Buttons[0]");
            else f.Host.Destroy(top);
            f.Host.Frame();
        }
    }

    /// <summary>Focuses the topmost visible input of that name and types into it, as the keyboard does.</summary>
    private static void TypeInto(DashboardFixture f, string name, string text)
    {
        var input = f.Find<InputField>(name);
        f.Host.Run(() => { f.Host.SetFocus(input); input.Text = ""; });
        f.TypeIntoFocus(text);
    }

    private static DashboardFixture AtLogin(Wire t) => new(t._server, http: t._http);

    private static DashboardFixture OnDashboardWith(Wire t, string? signin = null)
    {
        t._server.Reply(200, signin ?? Replies.Signin()).Chain();
        var f = new DashboardFixture(t._server, http: t._http);
        f.SignIn();
        f.Idle();
        return f;
    }

    private static DashboardFixture SignedInWithoutPin(Wire t)
    {
        t._server.Reply(200, NoPinSignin);
        var f = new DashboardFixture(t._server, http: t._http);
        f.Host.Run(() => { Login.username.Text = "demouser"; Login.password.Text = "tilvo1234"; });
        f.Click("SigninButton");
        f.Idle();
        return f;
    }

    private static DashboardFixture OnPayment(Wire t) => new PaymentFixture(t._server, http: t._http).D;

    private static LoginScript Login => LoginScript.Instance!;
    private static TilvoManager Pay(DashboardFixture f) => f.Host.LiveBehaviours.OfType<TilvoManager>().Single();
    private static string Status(string status, string msg) => "{\"status\":\"" + status + "\",\"msg\":\"" + msg + "\"}";
    private static bool NewDialog(DashboardFixture f) => f.Dialogs.Count > 0;

    private static void EnterPin(DashboardFixture f)
    {
        var pad = PinScript.Instance!;
        f.Host.Run(() => { foreach (char c in "123456") pad.ButtonPress(c.ToString()); });
        f.Host.Frame();
    }

    private static void ListOne(DashboardFixture f, string open, string source)
    {
        f.Server.Reply(200, List(Coin("1", "add", source)));
        f.Host.Run(() => typeof(DashboardManager).GetMethod(open)!.Invoke(f.Manager, null));
        f.Idle();
    }

    private static readonly string NoPinSignin = Replies.Signin(pin: null);

    private static readonly Endpoint[] Endpoints =
    [
        new("signin", LoginScript.NetworkIssues, Alerts.UnableToProcess, LoginScript.CheckIdOrPassword, AtLogin,
            f => f.Host.Run(() => { Login.username.Text = "demouser"; Login.password.Text = "tilvo1234"; }),
            f => f.Host.Run(Login.SigninButton),
            s => s.Reply(200, Replies.Signin()).Chain(), f => f.Screen == Tilvo.App.Shell.ScreenNames.DashboardScene),
        new("regapp", LoginScript.NetworkIssues, Alerts.UnableToProcess, Alerts.UnableToProcess, AtLogin,
            f => f.Host.Run(() =>
            {
                Login.fullnameReg!.Text = "Kim Minji"; Login.usernameReg!.Text = "newuser1";
                Login.phoneReg!.Text = "01012345678"; Login.emailReg!.Text = "new@example.com";
            }),
            f => f.Host.Run(Login.RegisterButton),
            s => s.Reply(200, Status("success", "ok")), NewDialog),
        new("forgot", LoginScript.NetworkIssues, Alerts.UnableToProcess, Alerts.UnableToProcess, AtLogin,
            f => { f.Click("ShowResetPassword"); TypeInto(f, "m_Input", "demouser"); },
            f => f.Click("m_Buttons[0]"),
            s => s.Reply(200, "{\"msg\":\"success\"}"), NewDialog),
        new("change", LoginScript.NetworkIssues, Alerts.UnableToProcess, Alerts.UnableToProcess, SignedInWithoutPin,
            f =>
            {
                if (f.Dialogs.Count == 0) f.Host.Run(() => typeof(LoginScript).GetMethod("ShowCreatePassword",
                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(Login, [null]));
                foreach (var (name, text) in new[] { ("m_InputNewPassword", "Final-pw-99"), ("m_InputConfirmPassword", "Final-pw-99"),
                    ("m_InputNewPIN", "731905"), ("m_InputConfirmPIN", "731905") })
                    TypeInto(f, name, text);
            },
            f => f.Click("m_Buttons[0]"),
            s => s.Reply(200, "{\"msg\":\"success\"}"), NewDialog),
        new("getBalance", Alerts.WalletServerDown, Alerts.WalletServerDown, Nothing, t => OnDashboardWith(t), _ => { },
            f => f.Host.Run(() => { f.Manager.panel.Active = true; f.Manager.StartRefresh(); }),
            s => s.Chain(balance: "99"), f => f.Manager.zeqText.Text.Contains("99"),
            After: s => s.Reply(200, DashboardReplies.Rate("2", "1000")).Reply(200, "1250")),
        new("getRate", DashboardManager.ExchangeServerDown, DashboardManager.ExchangeServerDown, Nothing, t => OnDashboardWith(t), _ => { },
            f => f.Host.Run(() => { f.Manager.panel.Active = true; f.Manager.StartRefresh(); }),
            s => s.Chain(balance: "99"), f => f.Manager.zeqText.Text.Contains("99"),
            Before: s => s.Reply(200, DashboardReplies.Balance("12.5", "3")), After: s => s.Reply(200, "1250")),
        new("getPointPending", Alerts.WalletServerDown, Nothing, Nothing, t => OnDashboardWith(t), _ => { },
            f => f.Host.Run(() => { f.Manager.panel.Active = true; f.Manager.StartRefresh(); }),
            s => s.Chain(points: "4242"), f => f.Manager.pointText.Text == "4242",
            Before: s => s.Reply(200, DashboardReplies.Balance("12.5", "3")).Reply(200, DashboardReplies.Rate("2", "1000"))),
        new("ZeqToWzeq", Alerts.WalletServerDown, Alerts.WalletServerDown, DashboardManager.SwapRefused, t => OnDashboardWith(t),
            f => { f.Host.Run(f.Manager.SwapButton); TypeInto(f, "m_Input", "1"); f.Click("m_Buttons[1]"); },
            f => f.Click("m_Buttons[0]"),
            s => s.Reply(200, Status("success", "ok")).Chain(), NewDialog, Lost: MayHaveMoved),
        new("WzeqToZeq", Alerts.WalletServerDown, Alerts.WalletServerDown, DashboardManager.SwapRefused, t => OnDashboardWith(t),
            f => { f.Host.Run(f.Manager.SwapButton); TypeInto(f, "m_Input", "1"); f.Click("m_Buttons[2]"); },
            f => f.Click("m_Buttons[0]"),
            s => s.Reply(200, Status("success", "ok")).Chain(), NewDialog, Lost: MayHaveMoved),
        new("zeqTransferConfirm", Alerts.UnableToProcess, Alerts.UnableToProcess, Alerts.UnableToProcess, t => OnDashboardWith(t),
            f =>
            {
                f.Server.Always(Core.HistoryApi.GetHistoryZeq, 200, "{\"msg\":\"success\",\"messages\":[]}");
                f.Host.Run(() => { f.Manager.transferAmountInput.Text = "1"; f.Manager.transferWalletInput.Text = "0xabc"; });
            },
            // The same transfer as the last try asks first; the answer is yes.
            f => { f.Host.Run(f.Manager.TransferButton); f.Idle(); if (!PinScript.Instance!.Shown) { f.Click("m_Buttons[1]"); f.Idle(); } EnterPin(f); },
            s => s.Reply(200, Status("success", "Transfer done")), NewDialog, Lost: MayHaveMoved),
        new("getHistoryPoint", Alerts.WalletServerDown, Alerts.WalletServerDown, Nothing, t => OnDashboardWith(t), _ => { },
            f => f.Host.Run(f.Manager.historyPointButton),
            s => s.Reply(200, "{\"msg\":\"success\",\"messages\":[]}"), f => f.Manager.history.Empty.Active),
        new("getHistoryZeq", Alerts.WalletServerDown, Alerts.WalletServerDown, Nothing, t => OnDashboardWith(t), _ => { },
            f => f.Host.Run(f.Manager.zeqPointButton),
            s => s.Reply(200, List(Coin("1", "add", "tilvopay"))), f => CoinRows(f).Count == 1),
        new("getHistoryWzeq", Alerts.WalletServerDown, Alerts.WalletServerDown, Nothing, t => OnDashboardWith(t), _ => { },
            f => f.Host.Run(f.Manager.zeqPointButtonWzeq),
            s => s.Reply(200, List(Coin("1", "add", "swap"))), f => CoinRows(f).Count == 1),
        new("checkPayment2", hnp.LookupFailed, hnp.LookupFailed, hnp.LookupFailed, t => OnDashboardWith(t), f => ListOne(f, "zeqPointButton", "tilvopay"),
            f => f.Host.Run(CoinRows(f)[0].buttonClicked),
            s => s.Reply(200, "{\"status\":\"success\",\"msg\":\"zeqinternaltransfer|tx|0xabc|1|1|0|date\"}"), NewDialog),
        new("checkPaymentwzeq", hnp.LookupFailed, hnp.LookupFailed, hnp.LookupFailed, t => OnDashboardWith(t), f => ListOne(f, "zeqPointButtonWzeq", "swap"),
            f => f.Host.Run(CoinRows(f)[0].buttonClicked),
            s => s.Reply(200, "{\"status\":\"success\",\"msg\":\"zeqinternaltransfer|tx|0xabc|1|1|0|date\"}"), NewDialog),
        new("payConfirm", Alerts.UnableToProcess, Alerts.UnableToProcess, Alerts.UnableToProcess, OnPayment,
            f =>
            {
                f.Server.Reply(200, DashboardReplies.Rate("2", "1000"));
                f.Click("ShowSent");
                f.Idle();
                f.Host.Run(() => f.Scanner.Offer(PaymentFixture.Code()));
                f.Host.Frame();
            },
            f => { f.Host.Run(Pay(f).ButtonPay); EnterPin(f); },
            s => s.Reply(200, Status("success", "2026-01-01 10:00:00")), NewDialog, PressToDismiss: true, Lost: MayHaveMoved),
        // The check runs five seconds after "RECEIVE" and again after every "not yet".
        new("checkPayment", Alerts.UnableToProcess, Nothing, Nothing, OnPayment,
            f =>
            {
                if (Pay(f).waitPayment) return;
                f.Server.Reply(200, DashboardReplies.Rate("2", "1000"));
                f.Click("ShowReceive");
                f.Idle();
                TypeInto(f, "m_Input", "10000");
                f.Click("m_Buttons[0]");
                s_shownRequest = Pay(f).receiveUID!;
            },
            f => f.Driver.Wait(TimeSpan.FromSeconds(5)),
            // Paid for the request on the screen: an answer about another one is not received.
            s => s.Reply(200, PaymentReplies.Paid(s_shownRequest)), NewDialog, PressToDismiss: true),
    ];

    [Fact]
    public async Task Every_endpoint_survives_every_fault_and_works_right_after()
    {
        // Each endpoint runs its faults in turn on a wire of its own, beside a few other endpoints.
        var results = new (string Line, string? Failure)[Endpoints.Length][];
        await Parallel.ForEachAsync(Enumerable.Range(0, Endpoints.Length), new ParallelOptions { MaxDegreeOfParallelism = EndpointsAtOnce },
            async (e, _) =>
            {
                var endpoint = Endpoints[e];
                await using var wire = await Wire.StartAsync();
                results[e] = Faults.Select(fault =>
                {
                    var problem = Run(wire, endpoint, fault, out string outcome);
                    return ($"{endpoint.Name,-20} {fault.Name,-22} {(problem is null ? "ok" : "FAIL")}: {outcome}{(problem is null ? "" : " — " + problem)}",
                        problem is null ? null : $"{endpoint.Name} / {fault.Name}: {problem}");
                }).ToArray();
            });
        var all = results.SelectMany(r => r).ToList();
        foreach (var (line, _) in all) output.WriteLine(line);
        var failures = all.Where(r => r.Failure is not null).Select(r => r.Failure!).ToList();
        output.WriteLine($"{all.Count - failures.Count} of {all.Count} cases passed ({Endpoints.Length} endpoints × {Faults.Length} faults)");
        Assert.Empty(failures);
    }

    /// <summary>Runs one case; null when everything held, else what did not.</summary>
    private static string? Run(Wire wire, Endpoint endpoint, Fault fault, out string outcome)
    {
        outcome = "";
        wire._refuseAfter = int.MaxValue;
        wire._server.ClearScript();
        var release = new TaskCompletionSource();
        try
        {
            var f = endpoint.Open(wire);
            endpoint.Ready(f);
            f.Idle();
            var before = f.Dialogs.ToHashSet();
            int requests = wire._server.Requests.Count;
            wire._before = 0;
            endpoint.Before?.Invoke(wire._server);
            wire._before = wire._server.Pending;
            fault.Script(wire, release.Task);
            endpoint.After?.Invoke(wire._server);
            endpoint.Send(f);
            f.Idle();
            wire._refuseAfter = int.MaxValue;

            // A refused first password opens its form again under the alert: the form is not the alert looked for.
            var shown = f.Dialogs.Where(d => !before.Contains(d) && !IsForm(d)).ToList();
            outcome = shown.Count == 0 ? "no dialog" : string.Join(" + ", shown.Select(Describe));
            var problems = new List<string>();
            if (wire._server.Requests.Count == requests && !fault.Name.StartsWith("refused")) problems.Add("nothing was sent");
            // Refused: the connection never opened, so nothing was sent and the money cannot have moved.
            bool left = fault.Name != "refused" && fault.Kind != FaultKind.NoValues;
            string? term = endpoint.Lost is { } lost && left ? lost : fault.Kind switch
            {
                FaultKind.Transport => endpoint.FailureTerm,
                FaultKind.Unreadable => endpoint.Unreadable,
                FaultKind.Large when TenMegabytes.Length > Tilvo.Core.ServerClient.ReplyLimitOf(endpoint.Name) => endpoint.FailureTerm,
                _ => endpoint.NoValues,
            };
            if (term is null)
            {
                if (shown.Count > 0) problems.Add("expected no dialog");
            }
            else
            {
                string expected = f.Host.Localization.Get(term);
                if (shown.Count != 1 || Body(shown[0]) != expected) problems.Add($"expected the alert \"{expected}\"");
            }
            if (Overlay(f)) problems.Add("the loading overlay stayed up");
            if (Unhandled(f) is { } escaped) problems.Add(escaped);

            // The same action again, with a normal answer.
            release.TrySetResult();
            Dismiss(f, endpoint.PressToDismiss);
            wire._server.ClearScript();
            endpoint.Ready(f);
            f.Idle();
            endpoint.Good(wire._server);
            endpoint.Send(f);
            f.Idle();
            if (!endpoint.Worked(f)) problems.Add("the next normal action did not work");
            if (Overlay(f)) problems.Add("the overlay stayed up after the normal action");
            if (Unhandled(f) is { } later) problems.Add(later);
            return problems.Count == 0 ? null : string.Join("; ", problems);
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            release.TrySetResult();
        }
    }

    private static string Body(Widget dialog) => dialog.Find<Label>("m_Body")?.Text ?? "";
    private static string Describe(Widget dialog) => dialog.DialogId + (dialog.Find<Label>("m_Body") is { } b ? $" \"{Trim(b.Text)}\"" : "");
    private static string Trim(string text) => text.Length > 60 ? text[..60] + "…" : text;

    private static bool Overlay(DashboardFixture f) =>
        f.Host.LiveBehaviours.OfType<DashboardManager>().Any(m => m.panel.Visible)
        || f.Host.LiveBehaviours.OfType<TilvoManager>().Any(m => m.panel.Visible)
        || (LoginScript.Instance is { } login && f.Screen == Tilvo.App.Shell.ScreenNames.LoginScene
            && (login.panelLoading?.Visible == true || login.signinProgress?.Visible == true));

    private static string? Unhandled(DashboardFixture f) =>
        f.Errors.FirstOrDefault(e => e.StartsWith("Unhandled error: ", StringComparison.Ordinal));
}
