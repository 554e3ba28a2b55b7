using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Shell;

/// <summary>Puts the client's screens on a host and opens the first one.</summary>
public sealed class TilvoApp
{
    public const string LoginScene = "LoginScene";
    public const string CodeGenScene = "CodeGenScene";
    public const string DashboardScene = "DashboardScene";
    public const string TilvoPayScene = "TilvoPayScene";

    /// <param name="http">The HTTP client to talk through; the shared one (with its request time limit) when null.</param>
    public TilvoApp(UiHost host, TilvoSettings settings, HttpClient? http = null)
    {
        Host = host;
        Settings = settings;
        Server = new ServerClient(settings.BaseAddress, host.Log, http);
        // The amount formatter is class-wide; its "Invalid number string: " lines go to this run's log.
        NumberFormatter.Log = host.Log;
        host.RegisterScreen(LoginScene, h => Account.LoginScript.Build(h, this));
        host.RegisterScreen(CodeGenScene, h => CodeGen.QREncodeTest2.Build(h, this));
        host.RegisterScreen(DashboardScene, h => Dashboard.DashboardManager.Build(h, this));
        host.RegisterScreen(TilvoPayScene, h => Payment.TilvoManager.Build(h, this));
        // Whichever screen's input it was, a paste that got nothing says so quietly on that screen.
        host.PasteFailed += () => Kit.Toast.Show(host, Kit.Terms.PasteFailed);
    }

    public UiHost Host { get; }
    public TilvoSettings Settings { get; }
    /// <summary>The one connection to the server for the whole run; every screen's controller talks through it.</summary>
    public ServerClient Server { get; }

    /// <summary>Opens the first screen: the sign-in screen, or another one asked for by name.</summary>
    public void Start(string screen = LoginScene)
    {
        Host.OpenScreen(screen);
        Host.Frame();
    }
}
