/*
 * Carries out automation commands without a window by passing waits to a HeadlessDriver on the
 * services' clock and size changes to the fixed screen and the host.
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
    private readonly UiHost _host;

    public HeadlessRunner(UiHost host, HeadlessServices services)
    {
        _driver = new HeadlessDriver(host, services.Clock);
        _screen = services.Screen;
        _host = host;
    }

    public bool Headless => true;
    public void Wait(TimeSpan span) => _driver.Wait(span);
    public bool Idle(TimeSpan timeout) => _driver.Idle(timeout);
    public void Screenshot(string path) => throw new InvalidOperationException("no window");
    public (long Drawn, int RefreshRate)? Frames => null;
    public void SetScreenHeight(int px) => _screen.HeightPx = px;

    public void SetWindowSize(int width, int height)
    {
        // Sizes below the real window's minimum are raised to it first, so screen and host get the
        // same height; this also replaces a height given earlier through SetScreenHeight.
        width = Math.Max(width, RaylibWindow.MinWidth);
        height = Math.Max(height, RaylibWindow.MinHeight);
        _screen.HeightPx = height;
        _host.Resize(width, height);
    }
}
