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

    /// <summary>Cancelled when this controller is destroyed. Read on the user-interface thread only, as everything of a controller is.</summary>
    public CancellationToken Lifetime
    {
        get
        {
            if (_lifetime is null)
            {
                _lifetime = new CancellationTokenSource();
                // A read after the end gets a cancelled token, as an early source would have.
                if (IsDestroyed) _lifetime.Cancel();
            }
            return _lifetime.Token;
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
        _lifetime?.Cancel();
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
}
