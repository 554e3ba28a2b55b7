using System.Collections.Concurrent;

namespace Tilvo.Toolkit.Runtime;

/// <summary>Sends every continuation back to the frame loop, so awaits resume on the user-interface thread.</summary>
public sealed class UiSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();
    private readonly SemaphoreSlim _wake = new(0);
    private int _outstanding;

    public int Count => _queue.Count;

    /// <summary>Operations begun on this thread whose results have not come back yet (a picture being read).</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    public override void OperationStarted() => Interlocked.Increment(ref _outstanding);

    public override void OperationCompleted()
    {
        Interlocked.Decrement(ref _outstanding);
        WakeUp();
    }

    /// <summary>Ends the idle loop's sleep, for work that arrives from elsewhere (a line of the driver's input).</summary>
    public void WakeUp()
    {
        _wake.Release();
        Woken?.Invoke();
    }

    /// <summary>Released whenever work is posted, so an idle loop can sleep until then.</summary>
    public SemaphoreSlim Wake => _wake;

    /// <summary>
    /// Called, on the posting thread, whenever work is posted: a loop that sleeps in something else than
    /// <see cref="Wake"/> (the window system's event wait) ends its sleep from here.
    /// </summary>
    public Action? Woken { get; set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        WakeUp();
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the user-interface thread is never blocked on");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call began; what those items queue waits for the next call.</summary>
    internal int Drain(Action<Action> run)
    {
        int n = _queue.Count, done = 0;
        while (done < n && _queue.TryDequeue(out var item))
        {
            var (d, state) = item;
            run(() => d(state));
            done++;
        }
        return done;
    }
}
