/*
 * Checks delayed calls made through a controller's Invoke. Time is the fixture's virtual clock,
 * which Driver.Wait moves on frame by frame, so the tests compare clock readings and need no real
 * waiting.
 */
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class SchedulingTests
{
    [Fact]
    public void A_delayed_call_runs_once_at_its_time_on_the_virtual_clock()
    {
        var f = new Fixture();
        Probe probe = null!;
        f.BuildScreen = (h, _) => probe = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe());
        f.Open("A");
        var ranAt = new List<DateTimeOffset>();
        var call = probe.Invoke(() => ranAt.Add(f.Services.Clock.GetUtcNow()), TimeSpan.FromSeconds(5));
        var start = f.Services.Clock.GetUtcNow();

        f.Driver.Wait(TimeSpan.FromMilliseconds(4990));
        Assert.Empty(ranAt);
        Assert.True(call.Pending);

        // Twenty more seconds leave room for several further periods of 5 s, so a call that
        // wrongly repeated would show as extra entries.
        f.Driver.Wait(TimeSpan.FromSeconds(20));
        var only = Assert.Single(ranAt);
        // Frames are 16 ms apart, so the call runs in the first frame at or after its time.
        Assert.InRange((only - start).TotalMilliseconds, 5000, 5016);
        Assert.False(call.Pending);
    }

    [Fact]
    public void Delayed_calls_end_with_their_owner_or_when_cancelled()
    {
        var f = new Fixture();
        Probe owner = null!;
        f.BuildScreen = (h, _) => owner = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe());
        f.Open("A");
        int ran = 0;
        owner.Invoke(() => ran++, TimeSpan.FromSeconds(1));
        // The two calls add different amounts, so a wrong total tells which one ran: 1 for the
        // owner's, 10 for the cancelled one.
        owner.Invoke(() => ran += 10, TimeSpan.FromSeconds(1)).Cancel();

        // The builder runs for B as well and gives the variable a new probe, but the pending call
        // belongs to the probe of A, which ends here.
        f.Open("B");
        f.Driver.Wait(TimeSpan.FromSeconds(3));

        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_call_scheduled_by_a_call_waits_for_its_own_time()
    {
        var f = new Fixture();
        Probe owner = null!;
        f.BuildScreen = (h, _) => owner = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe());
        f.Open("A");
        var times = new List<double>();
        var t0 = f.Services.Clock.GetUtcNow();
        void Tick()
        {
            times.Add((f.Services.Clock.GetUtcNow() - t0).TotalSeconds);
            // The count is taken after the entry is added, so the third run schedules nothing
            // more.
            if (times.Count < 3) owner.Invoke(Tick, TimeSpan.FromSeconds(5));
        }
        owner.Invoke(Tick, TimeSpan.FromSeconds(5));

        f.Driver.Wait(TimeSpan.FromSeconds(16));

        Assert.Equal(3, times.Count);
        // Each call is timed from the frame in which the one before it ran, so delays add up:
        // three frames of 16 ms make at most 48 ms, just inside the 0.05 s allowed.
        Assert.All(times.Zip(new[] { 5.0, 10.0, 15.0 }), p => Assert.InRange(p.First, p.Second, p.Second + 0.05));
    }
}
