using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// The user-interface thread's world: the widget trees, the open screen, the controllers, and the frame loop
/// (input, delayed calls, continuations, per-frame steps, layout). Renderers and drivers call <see cref="Frame"/>;
/// the <see cref="Input"/> router takes the input events. Widgets tell the host of the texts they show and of
/// the texts of password inputs, and it hands them on to whoever observes them (the renderer's glyph atlas, the log).
/// </summary>
public sealed partial class UiHost
{
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Widget> _pendingDestroy = new();
    // Reused every frame, so stepping the controllers allocates nothing.
    private readonly List<Behaviour> _stepping = new();
    // The controllers a frame must visit: those not started yet and those with a per-frame step, in the order
    // they were added. A list's thousand rows that only show are visited once, to start them.
    private readonly List<Behaviour> _toStep = new();
    private readonly List<Fade> _fades = new();
    private readonly Dictionary<string, Action<UiHost>> _screens = new(StringComparer.Ordinal);
    private readonly UiSynchronizationContext _context = new();
    private string? _pendingScreen;
    private long _lastFrame;
    private bool _dirty = true;
    private bool _animating;
    // Part of _dirty: a change from outside the animations (input, posted work, a delayed call, a new screen),
    // which is drawn at once, where an animation's own step waits for the display's next refresh.
    private bool _changed = true;
    private bool _steppingAnimations;
    // Apart from _dirty: that one waits for the next drawing, this one only for the next layout pass.
    private bool _layoutStale = true;
    // Made once: the frame hands it to the scheduler and the continuation queue every time.
    private readonly Action<Action> _runUnit;
    private int _inFlight;

    /// <summary>Raised when a host starts, before its first screen, with that host: its class-wide state of the client starts as none.</summary>
    public static event Action<UiHost>? DomainReset;

    public UiHost(UiServices services, int width = 540, int height = 960)
    {
        Services = services;
        Scheduler = new Scheduler(services.Time);
        ViewSize = (width, height);
        SceneRoot = new Widget("Scene") { Host = this };
        PersistentRoot = new Widget("Persistent") { Host = this };
        _lastFrame = services.Time.GetTimestamp();
        Input = new InputRouter(this);
        services.Localization.LanguageChanged += Relocalize;
        SecretChanged += services.Log.Conceal;
        _runUnit = RunUnit;
        BecomeCurrent();
        DomainReset?.Invoke(this);
    }

    public UiServices Services { get; }
    public Log Log => Services.Log;
    public Localization Localization => Services.Localization;
    public TimeProvider Time => Services.Time;
    public Scheduler Scheduler { get; }
    public UiSynchronizationContext Context => _context;

    /// <summary>The widgets of the open screen.</summary>
    public Widget SceneRoot { get; }
    /// <summary>Objects that survive screen changes; drawn above the screen.</summary>
    public Widget PersistentRoot { get; }

    public (int Width, int Height) ViewSize { get; private set; }
    public RectF ViewRect => new(0, 0, ViewSize.Width, ViewSize.Height);
    public string? ActiveScreen { get; private set; }
    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Whether the window has the desktop's focus; a minimized one (<see cref="Paused"/>) may still say so.</summary>
    public bool WindowFocused { get; private set; } = true;
    /// <summary>Whether the user cannot be looking at the window now: minimized, or behind another window.</summary>
    public bool OutOfSight => Paused || !WindowFocused;
    public bool QuitRequested { get; private set; }

    /// <summary>Requests in flight: request tasks started and not yet finished.</summary>
    public int InFlight => _inFlight;

    /// <summary>True when nothing waits to be handled right now: no request, no continuation, no pending change.</summary>
    public bool IsIdle => _inFlight == 0 && _context.Count == 0 && _context.Outstanding == 0 && _pendingScreen is null && _pendingDestroy.Count == 0 && Input.Pending == 0;

    /// <summary>Whether the window must be drawn again: something changed, or something animates.</summary>
    public bool NeedsRedraw => _dirty || _fades.Count > 0 || _animating;

    /// <summary>
    /// Whether all that waits to be drawn is an animation moving on by itself (a spinner, a fade, a controller's
    /// per-frame step): such a frame can wait for the display's refresh. Any other change is drawn at once.
    /// </summary>
    public bool OnlyAnimates => NeedsRedraw && !_changed;

    public IEnumerable<Behaviour> LiveBehaviours => _behaviours.Where(b => !b.IsDestroyed);

    /// <summary>A label or an input of this host now shows a text (an input's as drawn, bullets for a password).</summary>
    public event Action<string>? TextShown;

    /// <summary>The text of a password or PIN input changed; null once the input is destroyed.</summary>
    public event Action<InputField, string?>? SecretChanged;

    internal void ShowText(string text) => TextShown?.Invoke(text);
    internal void ChangeSecret(InputField input, string? text) => SecretChanged?.Invoke(input, text);

    /// <summary>Grows with every change to the trees, so an observer can tell a changed frame from an unchanged one.</summary>
    public long Revision { get; private set; }

    /// <summary>Raised at the end of every frame, on the user-interface thread.</summary>
    public event Action? FrameDone;

    public void Invalidate()
    {
        Revision++;
        _dirty = true;
        _layoutStale = true;
        if (!_steppingAnimations) _changed = true;
    }
    public void MarkDrawn() => _dirty = _changed = false;

    public void Resize(int width, int height)
    {
        if (ViewSize == (width, height)) return;
        ViewSize = (width, height);
        Invalidate();
    }

    public void RegisterScreen(string name, Action<UiHost> build) => _screens[name] = build;

    /// <summary>Opens a screen by name once the current piece of work has finished; the old screen ends then.</summary>
    public void OpenScreen(string name)
    {
        if (!_screens.ContainsKey(name)) throw new ArgumentException($"no screen named {name}", nameof(name));
        _pendingScreen = name;
    }

    /// <summary>Keeps a root object alive across screen changes.</summary>
    public void KeepAlive(Widget widget)
    {
        if (widget.Parent == PersistentRoot) return;
        PersistentRoot.Add(widget);
    }

    /// <summary>Destroys a widget with its subtree and controllers once the current piece of work has finished.</summary>
    public void Destroy(Widget widget)
    {
        if (widget.IsDestroyed || widget.DestroyPending) return;
        widget.DestroyPending = true;
        _pendingDestroy.Add(widget);
    }

    public Fade FadeTo(Widget target, float alpha, float seconds)
    {
        var f = new Fade(target, alpha, seconds);
        _fades.Add(f);
        return f;
    }

    public void RequestQuit()
    {
        QuitRequested = true;
        Services.Quit.Quit();
    }

    /// <summary>Runs one frame at the current time of the host's clock.</summary>
    public void Frame()
    {
        BecomeCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try
        {
            long now = Time.GetTimestamp();
            DeltaTime = (float)((now - _lastFrame) / (double)Time.TimestampFrequency);
            _lastFrame = now;
            Flush();

            Input.Dispatch();
            Scheduler.RunDue(_runUnit);
            _context.Drain(_runUnit);

            _stepping.Clear();
            _stepping.AddRange(_toStep);
            foreach (var b in _stepping)
            {
                if (b.IsDestroyed || !b.Enabled) continue;
                if (!b.Started) { b.Started = true; Guard(b, static b => b.Start()); }
                if (!b.IsDestroyed && b.Enabled) StepAnimation(b, static b => b.Update());
            }
            _stepping.Clear();
            _toStep.RemoveAll(b => b.IsDestroyed || (b.Started && !b.HasUpdate));
            Flush();

            if (_fades.Count > 0)
            {
                _steppingAnimations = true;
                try { foreach (var f in _fades.ToArray()) f.Step(DeltaTime); }
                finally { _steppingAnimations = false; }
                _fades.RemoveAll(f => !f.Running);
            }
            Input.EndFrame();
            EnsureLayout();
            FrameDone?.Invoke();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs a piece of work on the user-interface context, as an input event would, then applies its changes.</summary>
    public void Run(Action action)
    {
        BecomeCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try { RunUnit(action); EnsureLayout(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// Lays the trees out if anything changed since the last pass. Drawing, input and the driver all ask for
    /// it, so a frame that changed nothing costs no layout, and one that did is laid out once.
    /// </summary>
    public void EnsureLayout()
    {
        if (_layoutStale) Layout();
    }

    public void Layout() => Layout(everything: false);

    /// <summary>
    /// Lays out every widget, also the rows a scrolled list leaves out of a frame's pass and what lies below
    /// them, so that a report of where widgets are (the driver's tree) is true of rows out of view too.
    /// </summary>
    public void LayoutEverything() => Layout(everything: true);

    private void Layout(bool everything)
    {
        // A change made while laying out (there should be none) leads to another pass, not to a stale one.
        _layoutStale = false;
        // Visibility only changes through widget changes, which mark the host dirty and lead here;
        // every spinner that is laid out is shown and notes itself.
        _animating = false;
        LayoutRoot(SceneRoot, everything);
        LayoutRoot(PersistentRoot, everything);
    }

    private void LayoutRoot(Widget root, bool everything)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Active) children[i].ComputeLayout(ViewRect, 1f, ViewRect, everything: everything);
    }

    internal void NoteAnimating() => _animating = true;

    /// <summary>
    /// Builds a row's deferred content that came into view during a layout pass. The same pass lays it out, so
    /// the changes of building it ask for no second pass.
    /// </summary>
    internal void BuildDuringLayout(Widget row, Action<Widget> build)
    {
        bool stale = _layoutStale;
        Guard(row, build);
        _layoutStale = stale;
    }

    internal void SetWindowFocused(bool focused) => WindowFocused = focused;

    internal void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var b in _behaviours.ToArray())
            if (!b.IsDestroyed) Guard(() => b.OnApplicationPause(paused));
    }

    // What a per-frame step changes moves on by itself, frame after frame: its drawing is paced, not done at once.
    private void StepAnimation<T>(T target, Action<T> step)
    {
        _steppingAnimations = true;
        try { Guard(target, step); }
        finally { _steppingAnimations = false; }
    }

    private void RunUnit(Action action)
    {
        Guard(action);
        Flush();
    }

    private void Guard(Action action) => Guard(action, static a => a());

    // With a static callback and its argument, so calling a controller's step makes no delegate: a long list
    // wakes thousands of row controllers at once.
    internal void Guard<T>(T target, Action<T> action)
    {
        try { action(target); }
        catch (Exception e) { Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}"); }
    }

    // The host whose Track runs the current task, through every await of it.
    private static readonly AsyncLocal<UiHost?> s_tracking = new();

    /// <summary>
    /// What only the user answers (a PIN, a dialog's button), to be awaited by a flow. A request task that awaits
    /// it is not in flight meanwhile, so a flow waiting for the user leaves the host idle.
    /// </summary>
    public UserAnswer<T> AwaitUser<T>(Task<T> answer) => new(answer, this);

    /// <summary>Whether the code running now is a request task of this host's.</summary>
    internal bool InRequestTask => s_tracking.Value == this;

    /// <summary>A request task waits for the user from now on, or again no longer.</summary>
    internal void WaitingForUser(bool waiting) => _inFlight += waiting ? -1 : 1;

    internal Task Track(Behaviour owner, Func<CancellationToken, Task> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        try { return Run(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        async Task Run()
        {
            s_tracking.Value = this;
            _inFlight++;
            try { await work(owner.Lifetime); }
            catch (OperationCanceledException) when (owner.Lifetime.IsCancellationRequested) { }
            catch (TaskEndedException e) { Log.Error(e.Message); }
            catch (Exception e) { Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}"); }
            finally { _inFlight--; }
        }
    }

    /// <summary>Applies deferred destruction, then a pending screen change.</summary>
    internal void Flush()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var w in batch) DestroyNow(w);
            _behaviours.RemoveAll(b => b.IsDestroyed);
        }
        if (_pendingScreen is { } name)
        {
            _pendingScreen = null;
            foreach (var c in SceneRoot.Children.ToArray()) DestroyNow(c);
            _behaviours.RemoveAll(b => b.IsDestroyed);
            ActiveScreen = name;
            Guard(() => _screens[name](this));
            while (_pendingDestroy.Count > 0) Flush();
            Invalidate();
        }
    }

    private void DestroyNow(Widget widget)
    {
        if (widget.IsDestroyed) return;
        var all = widget.SelfAndDescendants().ToList();
        foreach (var w in all)
            foreach (var b in w.Behaviours)
            {
                if (b.IsDestroyed) continue;
                if (b.Enabled) { b.Enabled = false; Guard(b, static b => b.OnDisable()); }
                Guard(b, static b => b.OnDestroy());
                b.Kill();
            }
        foreach (var w in all)
        {
            w.IsDestroyed = true;
            Input.Forget(w);
            if (w is InputField input) ChangeSecret(input, null);
        }
        widget.Parent?.Detach(widget);
        foreach (var w in all) w.Host = null;
        // The callers drop the destroyed controllers from the list once per batch, not once per widget.
        Invalidate();
    }

    internal void Attach(Widget widget)
    {
        AttachTree(widget);
        RefreshEnabled(widget);
    }

    // Lists add their rows one widget at a time, so a leaf must cost no walk and no allocation. A parent's
    // children are copied before the walk goes down, since a controller woken here may change them.
    private void AttachTree(Widget w)
    {
        bool wasAttached = w.Host == this;
        w.Host = this;
        if (!wasAttached)
        {
            var behaviours = w.Behaviours;
            for (int i = 0; i < behaviours.Count; i++) Register(behaviours[i]);
        }
        if (w is Label l) ShowText(l.Text);
        w.Relocalize();
        if (w.Children.Count == 0) return;
        foreach (var c in w.Children.ToArray()) AttachTree(c);
    }

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _behaviours.Add(b);
        _toStep.Add(b);
        Guard(b, static b => b.Awake());
        if (!b.IsDestroyed && b.Widget.Visible && !b.Enabled) { b.Enabled = true; Guard(b, static b => b.OnEnable()); }
    }

    internal void RefreshEnabled(Widget root)
    {
        var behaviours = root.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.IsDestroyed || !b.Registered) continue;
            bool visible = root.Visible && !root.IsDestroyed;
            if (visible == b.Enabled) continue;
            b.Enabled = visible;
            if (visible) Guard(b, static b => b.OnEnable()); else Guard(b, static b => b.OnDisable());
        }
        if (root.Children.Count == 0) return;
        foreach (var c in root.Children.ToArray()) RefreshEnabled(c);
    }

    private void Relocalize()
    {
        foreach (var root in new[] { SceneRoot, PersistentRoot })
            foreach (var w in root.SelfAndDescendants()) w.Relocalize();
    }

    /// <summary>Every live widget in drawing order: the screen first, then the survivors above it.</summary>
    public IEnumerable<Widget> AllWidgets() =>
        SceneRoot.SelfAndDescendants().Skip(1).Concat(PersistentRoot.SelfAndDescendants().Skip(1));
}
