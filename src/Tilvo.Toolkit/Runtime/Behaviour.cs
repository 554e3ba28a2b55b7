using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// A controller that lives on a widget: it is woken when added, enabled while its widget is visible,
/// stepped every frame, and ends with its widget. Its delayed calls and request tasks end with it.
/// </summary>
public abstract class Behaviour
{
    // Made on the first read of Lifetime: most controllers (list rows) never start a task or a delayed call.
    private CancellationTokenSource? _lifetime;
    private Widget? _widget;

    public Widget Widget => _widget ?? throw new InvalidOperationException("the controller is not on a widget yet");
    public UiHost Host => Widget.Host ?? throw new InvalidOperationException("the controller's widget is not attached");
    public bool IsDestroyed { get; private set; }
    internal bool Enabled { get; set; }
    internal bool Started { get; set; }
    internal bool Registered { get; set; }

    // Set when the base step runs: this controller has no per-frame step of its own.
    private bool _stepless;

    /// <summary>Whether this controller has a per-frame step of its own, as far as its first step showed.</summary>
    internal bool HasUpdate => !_stepless;

    /// <summary>Cancelled when this controller is destroyed.</summary>
    public CancellationToken Lifetime
    {
        get
        {
            var source = Volatile.Read(ref _lifetime);
            if (source is null)
            {
                Interlocked.CompareExchange(ref _lifetime, new CancellationTokenSource(), null);
                source = _lifetime!;
                // A read after (or racing with) the end gets a cancelled token, as an early source would have.
                if (IsDestroyed) source.Cancel();
            }
            return source.Token;
        }
    }

    internal void Bind(Widget widget)
    {
        _widget = widget;
        widget.Host?.Register(this);
    }

    internal void Kill()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Paired with the read of IsDestroyed after a source is made: one of the two cancels it.
        Interlocked.MemoryBarrier();
        Volatile.Read(ref _lifetime)?.Cancel();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    /// <summary>
    /// The per-frame step. The host steps a controller once and drops it from the frame's list when this empty
    /// step is what ran, so an override does not call it.
    /// </summary>
    protected internal virtual void Update() => _stepless = true;
    protected internal virtual void OnDestroy() { }
    /// <summary>True when the app goes to the background, false when it returns.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/>, unless this controller ends first.</summary>
    public DelayedCall Invoke(Action action, TimeSpan delay) => Host.Scheduler.Schedule(this, delay, action);

    /// <summary>
    /// Starts a request task owned by this controller. Its continuations run on the user-interface thread;
    /// once the controller is destroyed, the token is cancelled and nothing further of the task is handled.
    /// </summary>
    public Task StartTask(Func<CancellationToken, Task> work) => Host.Track(this, work);

    /// <summary>Destroys this controller's widget with everything on it.</summary>
    public void DestroySelf() => Host.Destroy(Widget);
}
