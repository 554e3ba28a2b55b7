namespace Tilvo.Sandbox;

/// <summary>Failed sign-ins per key (an ID or an address). Used under the ledger's lock only.</summary>
internal sealed class FailedSignins
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private int _sweepAt = 1024;

    private sealed class Entry
    {
        public int Failures, Checking;
        public DateTimeOffset LastFailure, WaitUntil;
        public TaskCompletionSource? Ended;
    }

    public enum Turn { Now, Refused, AfterAnother }

    /// <summary>
    /// Whether an attempt may be checked now. Within the free failures attempts may run side by side (one
    /// user's windows, many users behind one address), each in flight counted as the failure it may become; past
    /// them, one at a time, each after its wait, so a burst of guesses gains nothing over a sequence. An attempt
    /// that would go past them while others are being checked waits for one of those to end
    /// (<see cref="AnotherEnds"/>) and asks again: those may have succeeded.
    /// </summary>
    public Turn MayTry(string key, int free, DateTimeOffset now, SigninLimits limits)
    {
        if (!_entries.TryGetValue(key, out var e)) return Turn.Now;
        Forget(e, now, limits);
        if (now < e.WaitUntil) return Turn.Refused;
        return e.Failures + e.Checking < free || e.Checking == 0 ? Turn.Now : Turn.AfterAnother;
    }

    /// <summary>Completes when one of the attempts on the key now being checked ends.</summary>
    public Task AnotherEnds(string key) =>
        (_entries[key].Ended ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void Begin(string key)
    {
        if (!_entries.TryGetValue(key, out var e)) _entries[key] = e = new Entry();
        e.Checking++;
    }

    public void End(string key, bool failed, int free, DateTimeOffset now, SigninLimits limits)
    {
        if (!_entries.TryGetValue(key, out var e)) return;
        e.Checking--;
        e.Ended?.TrySetResult();
        e.Ended = null;
        if (failed)
        {
            e.Failures++;
            e.LastFailure = now;
            if (e.Failures > free) e.WaitUntil = now + Wait(e.Failures - free, limits);
        }
        if (e.Checking == 0 && e.Failures == 0) _entries.Remove(key);
        Sweep(now, limits);
    }

    /// <summary>A refused attempt with no password to check (an unknown ID).</summary>
    public void Fail(string key, int free, DateTimeOffset now, SigninLimits limits)
    {
        Begin(key);
        End(key, failed: true, free, now, limits);
    }

    public void Clear(string key)
    {
        if (!_entries.TryGetValue(key, out var e)) return;
        if (e.Checking == 0) _entries.Remove(key);
        else (e.Failures, e.WaitUntil) = (0, default);
    }

    private static TimeSpan Wait(int beyondFree, SigninLimits limits)
    {
        double ticks = limits.FirstWait.Ticks * Math.Pow(2, Math.Min(beyondFree - 1, 40));
        return ticks >= limits.LongestWait.Ticks ? limits.LongestWait : TimeSpan.FromTicks((long)ticks);
    }

    private static void Forget(Entry e, DateTimeOffset now, SigninLimits limits)
    {
        if (e.Failures > 0 && now >= e.WaitUntil && now - e.LastFailure >= limits.ForgetAfter) { e.Failures = 0; e.WaitUntil = default; }
    }

    // Addresses that stopped trying leave their entries behind; drop the forgotten ones whenever the table has doubled.
    private void Sweep(DateTimeOffset now, SigninLimits limits)
    {
        if (_entries.Count < _sweepAt) return;
        foreach (var (key, e) in _entries.ToArray())
        {
            Forget(e, now, limits);
            if (e.Failures == 0 && e.Checking == 0) _entries.Remove(key);
        }
        _sweepAt = Math.Max(1024, _entries.Count * 2);
    }
}
