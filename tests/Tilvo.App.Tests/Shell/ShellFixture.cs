using Tilvo.App.Shell;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Shell;

/// <summary>The client on a headless host at a given screen height, started at its first screen.</summary>
internal sealed class ShellFixture : HostFixture
{
    public ShellFixture(int heightPx = 960) : base(heightPx: heightPx)
    {
        new TilvoApp(Host, new TilvoSettings(new Uri("http://127.0.0.1:9/"), "http://127.0.0.1:9/tx/", "http://127.0.0.1:9/store")).Start();
    }

    public bool Quitted => Services.Quit.Quitted;
    public exitController Exit => exitController.Instance ?? throw new InvalidOperationException("no back-key controller");
    public Panel NoticePanel => Exit.Widget.Find<Panel>("panel")!;
    public Label NoticeText => Exit.Widget.Find<Label>("text")!;

    public void Back() => Gestures.Send(Host, new BackKey());

    public void Wait(double seconds) => Driver.Wait(TimeSpan.FromSeconds(seconds));

    public void Reopen(string screen = ScreenNames.LoginScene) => Open(screen);

    public void SetHeight(int px)
    {
        Services.Screen.HeightPx = px;
        Host.Frame();
    }

    /// <summary>The factors of the canvases the selector scales (the PIN pad scales its own when shown).</summary>
    public List<float> Factors() => Host.AllWidgets().OfType<Canvas>().Where(c => c.GetBehaviour<CanvasSelector>() is not null)
        .Select(c => c.ScaleFactor).ToList();
}
