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
        _wake.Release();
    }

    /// <summary>Released whenever work is posted, so an idle loop can sleep until then.</summary>
    public SemaphoreSlim Wake => _wake;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _wake.Release();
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
