namespace Tilvo.Toolkit.Runtime;

/// <summary>One-shot delayed calls in order of their due time (then of scheduling).</summary>
public sealed class Scheduler
{
    private readonly TimeProvider _time;
    private readonly List<DelayedCall> _calls = new();

    public Scheduler(TimeProvider time) { _time = time; }

    public DelayedCall Schedule(Behaviour? owner, TimeSpan delay, Action action)
    {
        long due = _time.GetTimestamp() + (long)(delay.TotalSeconds * _time.TimestampFrequency);
        var call = new DelayedCall(owner, due, action);
        int at = _calls.FindLastIndex(c => c.DueTicks <= due) + 1;
        _calls.Insert(at, call);
        return call;
    }

    public bool HasPending => _calls.Any(c => c.Pending);

    public int PendingCount => _calls.Count(c => c.Pending);

    /// <summary>Time until the next call is due, or null when none waits.</summary>
    public TimeSpan? NextDue()
    {
        var next = _calls.FirstOrDefault(c => c.Pending);
        if (next is null) return null;
        long ticks = next.DueTicks - _time.GetTimestamp();
        return TimeSpan.FromSeconds(Math.Max(0, ticks) / (double)_time.TimestampFrequency);
    }

    /// <summary>Runs every call that is due now; calls scheduled meanwhile wait for a later frame.</summary>
    internal void RunDue(Action<Action> run)
    {
        long now = _time.GetTimestamp();
        int count = 0;
        while (count < _calls.Count && _calls[count].DueTicks <= now) count++;
        // Most frames have nothing due: they make no list.
        if (count == 0) return;
        var due = _calls.GetRange(0, count);
        _calls.RemoveRange(0, count);
        _calls.RemoveAll(c => !c.Pending);
        foreach (var c in due)
        {
            if (!c.Pending) continue;
            c.Ran = true;
            run(c.Action);
        }
    }
}
