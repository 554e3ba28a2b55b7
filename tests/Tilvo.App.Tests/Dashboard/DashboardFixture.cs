using Tilvo.App.Account;
using Tilvo.App.Dashboard;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.CodeGen;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Dashboard;

/// <summary>Dashboard replies as the server writes them.</summary>
internal static class DashboardReplies
{
    public static string Balance(string balance, string? wzeq) =>
        "{\"address\":\"" + Replies.Wallet + "\",\"balance\":\"" + balance + "\"" + (wzeq is null ? "" : ",\"wzeq\":\"" + wzeq + "\"") + "}";

    public static string Rate(string zeqUsdt, string usdtKrw) => "{\"zeqUsdt\":\"" + zeqUsdt + "\",\"usdtKrw\":\"" + usdtKrw + "\"}";

    /// <summary>Scripts one whole refresh chain: balance, rates, pending points.</summary>
    public static ScriptedServer Chain(this ScriptedServer server, string balance = "12.5", string? wzeq = "3", string zeqUsdt = "2",
        string usdtKrw = "1000", string points = "1250") =>
        server.Reply(200, Balance(balance, wzeq)).Reply(200, Rate(zeqUsdt, usdtKrw)).Reply(200, points);
}

/// <summary>
/// The whole client on a headless host with a code encoder, signed in to a scripted server and on the
/// dashboard. Widgets are pressed through the host's real hit test, as the mouse would.
/// </summary>
internal sealed class DashboardFixture : HostFixture
{
    /// <param name="clipboard">Wraps the memory clipboard, for a clipboard that misbehaves.</param>
    /// <param name="http">The HTTP client the app talks through (for a short time limit); the shared one when null.</param>
    /// <param name="folders">Where the address book is kept and exports go; none keeps the book in memory and exports nothing.</param>
    public DashboardFixture(ScriptedServer server, Func<IClipboard, IClipboard>? clipboard = null, HttpClient? http = null, string? folders = null)
        : this(server, clipboard, http, new FakeEncoder(), folders)
    {
    }

    private DashboardFixture(ScriptedServer server, Func<IClipboard, IClipboard>? clipboard, HttpClient? http, FakeEncoder encoder, string? folders)
        : base(encoder, clipboard)
    {
        Server = server;
        Encoder = encoder;
        Settings = new TilvoSettings(new Uri(server.BaseAddress), server.BaseAddress + "explorer/", server.BaseAddress + "store")
        {
            DataHome = folders is null ? null : Path.Combine(folders, "data"),
            DocumentsFolder = folders is null ? null : Path.Combine(folders, "documents"),
        };
        new TilvoApp(Host, Settings, http).Start();
    }

    public ScriptedServer Server { get; }
    public TilvoSettings Settings { get; }
    public FakeEncoder Encoder { get; }

    public DashboardManager Manager => Host.LiveBehaviours.OfType<DashboardManager>().Single();
    public string? Screen => Host.ActiveScreen;
    public CodeScanner Scanner => Services.Scanner;
    public bool Loading => Manager.panel.Visible;

    /// <summary>Signs in with the scripted sign-in reply and lets the dashboard open (its first chain is not waited for).</summary>
    public void SignIn()
    {
        var script = LoginScript.Instance!;
        Host.Run(() =>
        {
            script.username.Text = "demouser";
            script.password.Text = "tilvo1234";
        });
        Click("SigninButton");
        RunUntil(() => Screen == ScreenNames.DashboardScene);
    }

    /// <summary>Signs in on the scripted server and lets the dashboard's first refresh chain end.</summary>
    public static DashboardFixture SignedIn(ScriptedServer server)
    {
        server.Reply(200, Replies.Signin()).Chain();
        var f = new DashboardFixture(server);
        f.SignIn();
        f.Idle();
        return f;
    }

    /// <summary>
    /// Signed in as <see cref="SignedIn"/>, on the send panel. The ZEQ history that a transfer's look-alike check
    /// reads before the PIN is empty, whatever the script.
    /// </summary>
    public static DashboardFixture OnSendPanel(ScriptedServer server)
    {
        server.Always(HistoryApi.GetHistoryZeq, 200, "{\"msg\":\"success\",\"messages\":[]}");
        var f = SignedIn(server);
        f.Click("ZEQStakeBUtton");
        f.Click("SentButton");
        return f;
    }

    /// <summary>The five values of the main view, as the labels read.</summary>
    public string[] Values()
    {
        var m = Manager;
        return [m.zeqText.Text, m.krwText.Text, m.wzeqText.Text, m.wzeqkrwText.Text, m.pointText.Text];
    }

    /// <summary>What the view shows: the panels, the main view's controls and the back label.</summary>
    public string View()
    {
        var m = Manager;
        var named = new Widget?[] { m.ZEQPanel, m.depoPanel, m.sentPanel, m.panelHistory, m.panelRecieveWZEQ, m.ZEQStakeBUtton, m.qrButton, m.ButtonBack, m.ButtonLogout };
        return ViewOf(m.scene, named.Where(w => w is { Visible: true }).Select(w => w!.Name).ToArray(), m.backButtonText.Term ?? m.backButtonText.Text);
    }

    public static string ViewOf(string scene, string[] shown, string backLabel) => $"{scene}: {string.Join(", ", shown)}; {backLabel}";
}
