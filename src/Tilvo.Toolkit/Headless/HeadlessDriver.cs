using Microsoft.Extensions.Time.Testing;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.Toolkit.Headless;

/// <summary>Runs a host's frames on a virtual clock: time passes only when asked to, in fixed frame steps.</summary>
public sealed class HeadlessDriver
{
    public static readonly TimeSpan FrameStep = TimeSpan.FromMilliseconds(16);

    private readonly UiHost _host;
    private readonly FakeTimeProvider _clock;

    public HeadlessDriver(UiHost host, FakeTimeProvider clock)
    {
        _host = host;
        _clock = clock;
    }

    /// <summary>Lets <paramref name="span"/> of app time pass, frame by frame, handling replies that have arrived.</summary>
    public void Wait(TimeSpan span)
    {
        var end = _clock.GetUtcNow() + span;
        _host.Frame();
        while (_clock.GetUtcNow() < end)
        {
            var step = end - _clock.GetUtcNow();
            _clock.Advance(step < FrameStep ? step : FrameStep);
            _host.Frame();
        }
    }

    /// <summary>
    /// Runs frames without moving the clock until no request is in flight and nothing is queued.
    /// Returns false when that does not happen within <paramref name="timeout"/> of real time.
    /// </summary>
    public bool Idle(TimeSpan timeout) => Until(() => _host.IsIdle, timeout);

    /// <summary>
    /// Runs frames without moving the clock until the condition holds after one, handling replies as they arrive.
    /// Returns false when it does not within <paramref name="timeout"/> of real time.
    /// </summary>
    public bool Until(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            _host.Frame();
            if (condition()) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            _host.Context.Wake.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }
}
