/*
 * Lets automation drive the client through one interface, with or without a window. HeadlessRunner
 * hands waiting to a driver built on the services' clock, while WindowRunner steps the real
 * window's loop. Each throws InvalidOperationException for what it cannot do: screenshots without
 * a window, a set screen height with one.
 */
using Tilvo.Desktop.Automation;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.Desktop.Platform;

/// <summary>The client without a window: time passes only when the driver lets it.</summary>
public sealed class HeadlessRunner : IAutomationRunner
{
    private readonly HeadlessDriver _driver;
    private readonly FixedScreen _screen;

    public HeadlessRunner(UiHost host, HeadlessServices services)
    {
        _driver = new HeadlessDriver(host, services.Clock);
        _screen = services.Screen;
    }

    public bool Headless => true;
    public void Wait(TimeSpan span) => _driver.Wait(span);
    public bool Idle(TimeSpan timeout) => _driver.Idle(timeout);
    public void Screenshot(string path) => throw new InvalidOperationException("no window");
    public void SetScreenHeight(int px) => _screen.HeightPx = px;
}

/// <summary>The client in its window: time is real and the window keeps drawing while the driver waits.</summary>
public sealed class WindowRunner : IAutomationRunner
{
    private readonly UiHost _host;
    private readonly RaylibWindow _window;

    public WindowRunner(UiHost host, RaylibWindow window)
    {
        _host = host;
        _window = window;
    }

    public bool Headless => false;
    public void Wait(TimeSpan span) => _window.RunFor(span);

    public bool Idle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            // The step comes before both checks, so even a zero timeout runs one frame and can
            // return true. Without sleep: false, Step could itself wait past the deadline.
            _window.Step(sleep: false);
            if (_host.IsIdle) return true;
            if (DateTime.UtcNow >= deadline) return false;
            // Ends early when work wakes the host, else after 10 ms.
            _host.Context.Wake.Wait(TimeSpan.FromMilliseconds(10));
        }
    }

    public void Screenshot(string path) => _window.Screenshot(path);
    public void SetScreenHeight(int px) => throw new InvalidOperationException("the window's height is its own");
}
