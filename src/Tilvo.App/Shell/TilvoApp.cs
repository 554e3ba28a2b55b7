using Tilvo.App.Layouts;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Shell;

/// <summary>Puts the client's screens on a host and opens the first one.</summary>
public sealed class TilvoApp
{
    public const string LoginScene = "LoginScene";

    public TilvoApp(UiHost host, TilvoSettings settings)
    {
        Host = host;
        Settings = settings;
        host.RegisterScreen(LoginScene, h => LoginLayout.Build(h, this));
    }

    public UiHost Host { get; }
    public TilvoSettings Settings { get; }

    public void Start()
    {
        Host.OpenScreen(LoginScene);
        Host.Frame();
    }
}
