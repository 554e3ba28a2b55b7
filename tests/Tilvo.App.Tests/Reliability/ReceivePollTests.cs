using Tilvo.App.Tests.Dashboard;
using Tilvo.App.Tests.Payment;
using Tilvo.Core.Tests.Fixtures;
using Xunit.Abstractions;

namespace Tilvo.App.Tests.Reliability;

/// <summary>A merchant left in receive mode for a day on an unpaid request: the polling neither piles up nor leaks.</summary>
[Collection(nameof(WholeHeap))]
public sealed class ReceivePollTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const double Hours = 24;
    private static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(5);

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_day_of_checks_on_an_unpaid_request_keeps_two_timers_one_request_and_a_flat_heap()
    {
        var p = new PaymentFixture(_server);
        _server.Reply(200, DashboardReplies.Rate("2", "1000"));
        p.Receive("10000");
        _server.Otherwise(200, PaymentReplies.Status("fail", "not yet"));
        // The test's own records would grow with every check; count the requests instead of keeping them.
        _server.KeepRequests = false;

        int checks = (int)(TimeSpan.FromHours(Hours) / CheckInterval);
        int warmUp = Math.Min(200, checks / 10);
        int maxTimers = 0, maxInFlight = 0;
        long heapAfterWarmUp = 0;
        int requests0 = _server.RequestCount, lines0 = 0;
        for (int i = 0; i < checks; i++)
        {
            p.Wait(CheckInterval.TotalSeconds);
            maxTimers = Math.Max(maxTimers, p.D.Host.Scheduler.PendingCount);
            maxInFlight = Math.Max(maxInFlight, p.D.Host.InFlight);
            p.D.Idle();
            maxTimers = Math.Max(maxTimers, p.D.Host.Scheduler.PendingCount);
            if (i == warmUp)
            {
                heapAfterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
                lines0 = p.D.Services.LogLines.Lines.Count;
            }
        }
        long heapAtEnd = GC.GetTotalMemory(forceFullCollection: true);
        int sent = _server.RequestCount - requests0;
        // The headless log keeps every line in memory (for the driver's "log" command): one "Response: " per check.
        var kept = p.D.Services.LogLines.Lines.Skip(lines0).ToList();
        long logBytes = kept.Sum(l => 2L * l.Text.Length + 80);
        long growth = heapAtEnd - heapAfterWarmUp - logBytes;

        output.WriteLine($"{Hours} h simulated: {sent} checks sent of {checks} intervals; at most {maxTimers} timers and {maxInFlight} requests in flight");
        output.WriteLine($"managed heap after {warmUp} checks {heapAfterWarmUp / 1024} KiB, at the end {heapAtEnd / 1024} KiB; " +
            $"{kept.Count} log lines kept meanwhile (about {logBytes / 1024} KiB), leaving {growth / 1024} KiB of growth");
        Assert.True(p.M.waitPayment);
        Assert.Empty(p.D.Dialogs);
        Assert.InRange(sent, checks - 1, checks + 1);
        Assert.InRange(maxTimers, 1, 2);
        Assert.Equal(1, maxInFlight);
        // The loopback server and the HTTP client share this heap, and their pooled buffers grow with the
        // machine's load; 4 MiB over 17,280 checks still catches a leak of a quarter of a kilobyte per check.
        Assert.True(growth < 4 * 1024 * 1024, $"the heap grew by {growth / 1024} KiB besides the kept log lines");
    }
}
