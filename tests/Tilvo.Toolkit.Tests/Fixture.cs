/*
 * Gives toolkit tests a complete UI host without a window. A test assigns BuildScreen, calls Open
 * to build a screen and run a frame, then acts through Click, Host or Driver. Probe can be
 * attached to record lifecycle calls in order.
 */
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

/// <summary>A headless host with a virtual clock and a screen named "A" and one named "B".</summary>
public sealed class Fixture
{
    public Fixture()
    {
        Services = new HeadlessServices();
        Host = new UiHost(Services.Build(new Localization()));
        Driver = new HeadlessDriver(Host, Services.Clock);
        // BuildScreen is looked up when the screen is built, not here, so a test may assign it
        // after construction but before Open. While it is null the screen stays empty.
        Host.RegisterScreen("A", h => BuildScreen?.Invoke(h, "A"));
        Host.RegisterScreen("B", h => BuildScreen?.Invoke(h, "B"));
    }

    public HeadlessServices Services { get; }
    public UiHost Host { get; }
    public HeadlessDriver Driver { get; }
    public Action<UiHost, string>? BuildScreen { get; set; }

    public void Open(string screen)
    {
        Host.OpenScreen(screen);
        Host.Frame();
    }

    public void Click(Widget w)
    {
        // Layout first, so that ScreenRect reflects widgets just added or moved; the press then
        // goes to the rectangle's centre.
        Host.Layout();
        var r = w.ScreenRect;
        Gestures.PressAt(Host, r.X + r.W / 2, r.Y + r.H / 2);
    }
}

/// <summary>A controller that records what happens to it.</summary>
public class Probe : Behaviour
{
    public List<string> Events { get; } = new();
    protected override void Awake() => Events.Add("awake");
    protected override void OnEnable() => Events.Add("enable");
    protected override void OnDisable() => Events.Add("disable");
    protected override void Start() => Events.Add("start");
    protected override void OnDestroy() => Events.Add("destroy");
}
