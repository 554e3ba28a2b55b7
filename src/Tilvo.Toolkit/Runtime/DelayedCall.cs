namespace Tilvo.Toolkit.Runtime;

/// <summary>A one-shot call at a time on the host's clock. It ends with its owner or when cancelled.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour? owner, long dueTicks, Action action)
    {
        Owner = owner;
        DueTicks = dueTicks;
        Action = action;
    }

    public Behaviour? Owner { get; }
    internal long DueTicks { get; }
    internal Action Action { get; }
    public bool Cancelled { get; private set; }
    public bool Ran { get; internal set; }
    public bool Pending => !Cancelled && !Ran && Owner?.IsDestroyed != true;

    public void Cancel() => Cancelled = true;
}
