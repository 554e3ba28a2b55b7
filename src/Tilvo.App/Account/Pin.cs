using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Account;

/// <summary>What a PIN entry asked for by a flow came to.</summary>
public enum PinAnswer
{
    Right,
    Wrong,
    /// <summary>The pad's Cancel (or Escape): nothing was compared or counted.</summary>
    Cancelled,
    /// <summary>The same flow asked again before this entry was made; the newer ask has the pad.</summary>
    AskedAgain,
}

/// <summary>
/// Asking for the PIN on behalf of a controller, awaited as one step of its flow. The ask subscribes to the pad's
/// <see cref="PinScript.pinSuccess"/> for the controller's named handler; when the pad reports, the subscription
/// goes first, then the handler acts on the result, then the flow goes on. A controller that ends first takes its
/// subscription along and its flow is never resumed. Every ask runs on the user-interface thread.
/// </summary>
public static class Pin
{
    /// <summary>
    /// Shows the pad with <paramref name="line"/> and Cancel. Asked again by the same controller while it waits,
    /// the pad starts a fresh entry for the newer ask, which keeps the one subscription; the older one answers
    /// <see cref="PinAnswer.AskedAgain"/>. Without a pad nothing is asked and the answer is Cancelled.
    /// </summary>
    public static UserAnswer<PinAnswer> Ask(Behaviour owner, PinLine? line, Action<bool> handler)
    {
        if (PinScript.Instance is not { } pad) return owner.Host.AwaitUser(Task.FromResult(PinAnswer.Cancelled));
        foreach (var earlier in Asks(owner)) earlier.Yield();
        var ask = new Asking(owner, handler);
        pad.ShowPIN(line, ask.Cancel);
        return owner.Host.AwaitUser(ask.Answer);
    }

    /// <summary>
    /// The lock: the pad without Cancel, over whatever is open. A pad already up for a transfer or a payment keeps
    /// its line, and the one entry answers both. Every lock adds its own subscription, also while one waits.
    /// </summary>
    public static UserAnswer<PinAnswer> Lock(Behaviour owner, Action<bool> handler)
    {
        var ask = new Asking(owner, handler);
        if (PinScript.Instance is { } pad) pad.ShowPIN(pad.Shown ? pad.Line : PinLine.Unlock);
        return owner.Host.AwaitUser(ask.Answer);
    }

    /// <summary>Whether <paramref name="owner"/> waits for an entry now.</summary>
    public static bool IsAsking(Behaviour owner) => Asks(owner).Any();

    private static IEnumerable<Asking> Asks(Behaviour owner) =>
        PinScript.Handlers.Select(h => h.Target).OfType<Asking>().Where(a => ReferenceEquals(a.Owner, owner)).ToArray();

    private sealed class Asking
    {
        private readonly Action<bool> _handler;
        private readonly TaskCompletionSource<PinAnswer> _answer = new();
        private readonly CancellationTokenRegistration _ended;

        public Asking(Behaviour owner, Action<bool> handler)
        {
            Owner = owner;
            _handler = handler;
            PinScript.pinSuccess += Report;
            _ended = owner.Lifetime.Register(() =>
            {
                PinScript.pinSuccess -= Report;
                _answer.TrySetCanceled(owner.Lifetime);
            });
        }

        public Behaviour Owner { get; }
        public Task<PinAnswer> Answer => _answer.Task;

        private void Report(bool right)
        {
            if (!Drop()) return;
            _handler(right);
            _answer.TrySetResult(right ? PinAnswer.Right : PinAnswer.Wrong);
        }

        public void Cancel()
        {
            if (Drop()) _answer.TrySetResult(PinAnswer.Cancelled);
        }

        public void Yield()
        {
            if (Drop()) _answer.TrySetResult(PinAnswer.AskedAgain);
        }

        // False when this ask was already answered.
        private bool Drop()
        {
            if (_answer.Task.IsCompleted) return false;
            PinScript.pinSuccess -= Report;
            _ended.Dispose();
            return true;
        }
    }
}
