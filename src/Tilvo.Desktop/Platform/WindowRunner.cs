/*
 * Drives the live window for automation: most calls pass straight to the window, while the idle
 * wait steps it in a loop and checks the host after each step.
 */
using Tilvo.Desktop.Automation;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.Desktop.Platform;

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

    /// <summary>
    /// Steps before testing, so even a zero timeout gets one step and can return true; idleness is
    /// also tested before the deadline.
    /// </summary>
    public bool Idle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            _window.Step(sleep: false);
            if (_host.IsIdle) return true;
            if (DateTime.UtcNow >= deadline) return false;
            // Step is told not to sleep, so this pause of at most 10 ms keeps the loop from
            // spinning.
            _host.Context.Wake.Wait(TimeSpan.FromMilliseconds(10));
        }
    }

    public void Screenshot(string path) => _window.Screenshot(path);
    public (long Drawn, int RefreshRate)? Frames => (_window.FramesDrawn, _window.RefreshRate);
    public void SetScreenHeight(int px) => throw new InvalidOperationException("the window's height is its own");
    public void SetWindowSize(int width, int height) => _window.Resize(width, height);
}
