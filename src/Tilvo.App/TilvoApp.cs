using Tilvo.App.Account;
using Tilvo.App.CodeGen;
using Tilvo.App.Contacts;
using Tilvo.App.Dashboard;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Payment;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App;

/// <summary>
/// Puts the client's screens on a host and opens the first one. Each screen gets from here what it needs
/// (the server, the settings, who is signed in), so no screen knows this type or another screen's.
/// </summary>
public sealed class TilvoApp
{
    /// <param name="http">The HTTP client to talk through; the shared one (with its request time limit) when null.</param>
    public TilvoApp(UiHost host, TilvoSettings settings, HttpClient? http = null)
    {
        Host = host;
        Settings = settings;
        Server = new ServerClient(settings.BaseAddress, host.Log, http);
        Contacts = new AddressBooks(settings.DataHome, host.Log);
        Register(ScreenNames.LoginScene, () => new LoginScript(Server, Settings), (s, h) => s.BuildUI(h));
        // The code generator asks for no PIN, so it builds no pad.
        Register(ScreenNames.CodeGenScene, () => new QREncodeTest2(), (s, h) => s.BuildUI(h), pinPad: false);
        Register(ScreenNames.DashboardScene, () => new DashboardManager(Server, Contacts, Settings.DocumentsFolder), (s, h) => s.BuildUI(h, SignedInUser, SignedInAddress));
        Register(ScreenNames.TilvoPayScene, () => new TilvoManager(Server, Contacts, Settings.DocumentsFolder), (s, h) => s.BuildUI(h, SignedInUser));
        // Whichever screen's input it was, a paste that got nothing says so quietly on that screen.
        host.PasteFailed += () => Toast.Show(host, Terms.PasteFailed);
    }

    public UiHost Host { get; }
    public TilvoSettings Settings { get; }
    /// <summary>The one connection to the server for the whole run; every screen's controller talks through it.</summary>
    public ServerClient Server { get; }
    /// <summary>The signed-in user's saved addresses.</summary>
    public AddressBooks Contacts { get; }

    /// <summary>Opens the first screen: the sign-in screen, or another one asked for by name.</summary>
    public void Start(string screen = ScreenNames.LoginScene)
    {
        Host.OpenScreen(screen);
        Host.Frame();
    }

    // What the wallet screens show of the session, read as they open.
    private static string SignedInUser => LoginScript.Instance?.user?.username ?? "";
    private static string SignedInAddress => LoginScript.Instance?.signin?.walletAddress ?? "";

    /// <summary>
    /// Opens a screen in the order its parts need: the layout builds every widget into the controller's
    /// fields, then the controller goes on its widget and wakes (wiring the controls just built), then what
    /// every screen has over its own widgets: the dialog layer, the back-key notice and the PIN pad.
    /// </summary>
    private void Register<T>(string name, Func<T> controller, Func<T, UiHost, ScreenLayout> layout, bool pinPad = true)
        where T : Behaviour => Host.RegisterScreen(name, host =>
    {
        var screen = controller();
        var built = layout(screen, host);
        built.ControllerHome.AddBehaviour(screen);
        // Last on the canvas, so dialogs draw above the whole screen.
        DialogLayer.Attach(built.Canvas, Settings);
        // Both survive screen changes; built after the screen, they are drawn over it.
        UiKit.ExitNotice(host);
        if (pinPad) PinScript.Build(host);
    });
}
