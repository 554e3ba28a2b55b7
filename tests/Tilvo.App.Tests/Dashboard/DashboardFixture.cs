using Tilvo.App.Account;
using Tilvo.App.Dashboard;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.CodeGen;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Headless;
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
internal sealed class DashboardFixture
{
    /// <param name="clipboard">Wraps the memory clipboard, for a clipboard that misbehaves.</param>
    /// <param name="http">The HTTP client the app talks through (for a short time limit); the shared one when null.</param>
    public DashboardFixture(ScriptedServer server, Func<IClipboard, IClipboard>? clipboard = null, HttpClient? http = null)
    {
        Server = server;
        Services = new HeadlessServices();
        var services = Services.Build(Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings")), encoder: Encoder);
        if (clipboard is not null) services = services with { Clipboard = clipboard(services.Clipboard) };
        Host = new UiHost(services);
        Driver = new HeadlessDriver(Host, Services.Clock);
        Settings = new TilvoSettings(new Uri(server.BaseAddress), server.BaseAddress + "explorer/", server.BaseAddress + "store");
        new TilvoApp(Host, Settings, http).Start();
    }

    public ScriptedServer Server { get; }
    public TilvoSettings Settings { get; }
    public FakeEncoder Encoder { get; } = new();
    public HeadlessServices Services { get; }
    public UiHost Host { get; }
    public HeadlessDriver Driver { get; }

    public DashboardManager Manager => Host.LiveBehaviours.OfType<DashboardManager>().Single();
    public string? Screen => Host.ActiveScreen;
    public CodeScanner Scanner => Services.Scanner;
    public List<string> Errors => Services.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
    public List<Widget> Dialogs => Host.AllWidgets().Where(w => w.DialogId is not null).ToList();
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
        RunUntil(() => Screen == TilvoApp.DashboardScene);
    }

    /// <summary>Runs frames, without moving the clock, until the condition holds (replies are handled as they arrive).</summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            Host.Frame();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "the awaited state did not come");
            Host.Context.Wake.Wait(TimeSpan.FromMilliseconds(20));
        }
    }

    public void Idle() => Assert.True(Driver.Idle(TimeSpan.FromSeconds(10)), "a request did not end");

    public T Find<T>(string name) where T : Widget =>
        Host.AllWidgets().OfType<T>().LastOrDefault(w => w.Name == name && w.Visible)
        ?? throw new InvalidOperationException($"no visible {typeof(T).Name} named {name}");

    public bool IsShown(string name) => Host.AllWidgets().Any(w => w.Name == name && w.Visible);

    /// <summary>Presses a control through the hit test; it must be the topmost thing at its centre.</summary>
    public void Click(string name)
    {
        var target = Find<Widget>(name);
        Host.Layout();
        var r = target.ScreenRect;
        float x = r.X + r.W / 2, y = r.Y + r.H / 2;
        Assert.Same(target, Host.HitTest(x, y));
        Host.Post(new PointerDown(x, y));
        Host.Post(new PointerUp(x, y));
        Host.Frame();
    }

    /// <summary>The five values of the main view, as the labels read.</summary>
    public string[] Values()
    {
        var m = Manager;
        return [m.zeqText.Text, m.krwText.Text, m.wzeqText.Text, m.wzeqkrwText.Text, m.pointText.Text];
    }

    /// <summary>The one open alert's title, body and button caption.</summary>
    public (string Title, string Body, string Button) Alert()
    {
        var dialog = Assert.Single(Dialogs);
        return (dialog.Find<Label>("m_Title")!.Text, dialog.Find<Label>("m_Body")!.Text, dialog.Find<Button>("m_Buttons[0]")!.Caption!.Text);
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
