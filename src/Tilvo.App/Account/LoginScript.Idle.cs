using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Account;

/// <summary>
/// The lock when idle: a signed-in window left without a key, a click or a wheel turn for the set time gets
/// the PIN pad, as on return from the background. One delayed check waits for the deadline; input only moves
/// the time of the last input, and the check, once due, waits again for whatever is left.
/// </summary>
public sealed partial class LoginScript
{
    private readonly TimeSpan _lockAfter;
    private DelayedCall? _idleCheck;
    // Made once, so waiting again makes no new delegate.
    private Action? _idleDue;
    // A payment request a customer may be paying right now: the lock would cover its code.
    private Behaviour? _awakeFor;
    private long _awakeEndedAt;

    /// <summary>
    /// Puts the PIN pad up over whatever is open: the right PIN leaves it all as it was, a wrong one signs out.
    /// A pad already up for a transfer or a payment keeps saying so: the one entry confirms that too.
    /// </summary>
    private void Lock() => StartTask(async _ => await Pin.Lock(this, CheckPin));

    /// <summary>Keeps the window from locking when idle while <paramref name="holder"/> shows something a customer is using.</summary>
    public void HoldIdleLock(Behaviour holder) => _awakeFor = holder;

    /// <summary>Ends <paramref name="holder"/>'s hold; the idle time counts from now.</summary>
    public void ReleaseIdleLock(Behaviour holder)
    {
        if (!ReferenceEquals(_awakeFor, holder)) return;
        _awakeFor = null;
        _awakeEndedAt = Host.Time.GetTimestamp();
    }

    private bool KeptAwake => _awakeFor is { IsDestroyed: false };

    private TimeSpan IdleFor()
    {
        var time = Host.Time;
        return time.GetElapsedTime(Math.Max(Host.Input.LastInputAt, _awakeEndedAt), time.GetTimestamp());
    }

    /// <summary>Sets the one check for the idle deadline, unless the lock is off or a check already waits.</summary>
    private void WatchIdle()
    {
        if (_lockAfter <= TimeSpan.Zero || _idleCheck is { Pending: true }) return;
        var idle = IdleFor();
        // Due already but held off: a whole period later, never every frame.
        _idleCheck = Invoke(_idleDue ??= IdleDue, idle < _lockAfter ? _lockAfter - idle : _lockAfter);
    }

    private void IdleDue()
    {
        _idleCheck = null;
        // The sign-in screen has nothing to lock; the next sign-in watches again.
        if (signin is null || Host.ActiveScreen == ScreenNames.LoginScene) return;
        // A pad that is up for the lock already asks for the PIN: no second subscription. One up for a transfer or
        // a payment could be left with Cancel by whoever comes by, so the lock takes it over, as on a pause.
        if (IdleFor() < _lockAfter || KeptAwake || PinScript.Instance is not { } pad || (pad.Shown && !pad.CanCancel))
        {
            WatchIdle();
            return;
        }
        Lock();
    }
}
