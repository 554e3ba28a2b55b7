using System.Diagnostics;
using Raylib_cs;
using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The phone-shaped native window. It owns the loop: read input, run the host's frame, and draw only when
/// something changed or animates; otherwise it sleeps until input or work arrives, so an idle window costs nothing.
/// A change is drawn at once; an animation draws at the display's refresh rate, sleeping in between as an idle
/// window does, since nothing else paces it (no swap interval is asked for, and software GL has none).
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    // Input is polled at the frame rate while the user is active, and more slowly once the window has been
    // still for a while: the first event after a pause waits at most one slow poll, and idle costs little.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(16);
    private static readonly TimeSpan IdlePollInterval = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan StillAfter = TimeSpan.FromSeconds(2);

    /// <summary>The smallest window every screen is laid out for.</summary>
    public const int MinWidth = 360, MinHeight = 640;

    private FontSet? _fonts;
    private WidgetRenderer? _renderer;
    private UiHost? _host;
    private (float X, float Y) _mouse = (-1, -1);
    private bool _minimized;
    private bool _focused = true;
    private long _lastActivity = Environment.TickCount64;
    // Whether keys and buttons come one by one from the window system (GlfwEvents) or from raylib's queues.
    private readonly bool _ordered;

    /// <summary>
    /// Opens the window; the fonts come with <see cref="UseFonts"/>, found meanwhile on another thread. With
    /// <paramref name="fitToScreen"/> the size is the most of it that the screen's work area holds (<see cref="WindowFit"/>).
    /// </summary>
    public RaylibWindow(int width, int height, bool fitToScreen = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Minimized, the loop goes on (raylib would stop in its event poll until the window is restored): a shop's
        // shown payment request is still checked and heard, and the lock is up before the user is back.
        // Fitted while still hidden, so the window manager places it at its final size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (fitToScreen ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(width, height, "Tilvo");
        SetIcon();
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        if (fitToScreen)
        {
            Fitted = WindowFit.Apply(width, height, MinWidth, MinHeight);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        // Escape is the back key here, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _ordered = GlfwEvents.TryInstall();
    }

    /// <summary>Gives the window the app's icon, which title bars, task bars and switchers show.</summary>
    private static unsafe void SetIcon()
    {
        var icon = AppIcon.Draw(AppIcon.WindowSize);
        fixed (byte* pixels = icon.Rgba)
        {
            // The window system keeps its own copy: the pixels need only live through the call.
            Raylib.SetWindowIcon(new Image
            {
                Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    /// <summary>Where the window was fitted, in which work area; null when its size was given.</summary>
    public (WindowFit.Area Window, WindowFit.Area WorkArea)? Fitted { get; }

    /// <summary>The fonts to draw with, holding the string tables' characters already (<see cref="FontSet.IncludeTexts"/>).</summary>
    public void UseFonts(FontSet fonts)
    {
        _fonts = fonts;
        _renderer = new WidgetRenderer(fonts);
    }

    private FontSet Fonts => _fonts ?? throw new InvalidOperationException("no fonts given");
    private WidgetRenderer Renderer => _renderer ?? throw new InvalidOperationException("no fonts given");

    public long FramesDrawn { get; private set; }
    public event Action? FirstFrameDrawn;

    public void Attach(UiHost host)
    {
        _host = host;
        ReadRefreshRate();
        if (_ordered && GlfwEvents.CanWait)
        {
            _waitsForEvents = true;
            host.Context.Woken = WakeWindow;
        }
        host.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Attached before the host shows anything, so every text it shows passes here.
        host.TextShown += new ShownCodepoints(Fonts).Note;
    }

    private UiHost Host => _host ?? throw new InvalidOperationException("no host attached");

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Where the window's top left corner is on the screen.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    /// <summary>One pass of the loop. <paramref name="sleep"/> lets it wait for work when nothing is to be drawn yet.</summary>
    public void Step(bool sleep = true) => Step(sleep, paced: true);

    private void Step(bool sleep, bool paced)
    {
        ReadInput();
        Host.Frame();
        // Nothing is drawn while minimized: nobody sees it, and a swap on a hidden window may wait for ever.
        // Restoring asks for a fresh frame.
        if (Host.NeedsRedraw && !_minimized && (!paced || !Host.OnlyAnimates || UntilNextFrame() <= TimeSpan.Zero)) Draw();
        else
        {
            Raylib.PollInputEvents();
            if (sleep) Sleep();
        }
    }

    /// <summary>The display's refresh rate, in frames a second, as the window system gives it; 60 where it gives none.</summary>
    public int RefreshRate { get; private set; } = DefaultRefreshRate;

    private const int DefaultRefreshRate = 60;
    // The window may move to another monitor: the rate is read again now and then while frames are drawn.
    private static readonly TimeSpan RefreshRateAge = TimeSpan.FromSeconds(2);
    private long _refreshRateRead;
    private long _lastDrawn;

    private void ReadRefreshRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        RefreshRate = rate is >= 20 and <= 1000 ? rate : DefaultRefreshRate;
        _refreshRateRead = Stopwatch.GetTimestamp();
    }

    /// <summary>How long an animation's next frame waits yet: one refresh after the last frame drawn. Infinite when nothing animates.</summary>
    private TimeSpan UntilNextFrame()
    {
        if (!Host.NeedsRedraw || _minimized) return Timeout.InfiniteTimeSpan;
        return TimeSpan.FromSeconds(1.0 / RefreshRate) - Stopwatch.GetElapsedTime(_lastDrawn);
    }

    private static TimeSpan Shorter(TimeSpan wait, TimeSpan other) => other != Timeout.InfiniteTimeSpan && other < wait ? other : wait;

    /// <summary>Runs the loop for a span of real time.</summary>
    public void RunFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        do Step(sleep: false);
        while (DateTime.UtcNow < end && !CloseRequested && !Host.QuitRequested && SleepUntil(end));
    }

    private bool SleepUntil(DateTime end)
    {
        var wait = Shorter(Shorter(end - DateTime.UtcNow, PollInterval), UntilNextFrame());
        if (wait > TimeSpan.Zero) Host.Context.Wake.Wait(wait);
        return true;
    }

    private void Sleep()
    {
        var wait = _waitsForEvents ? EventWaitLimit
            : Environment.TickCount64 - _lastActivity > StillAfter.TotalMilliseconds ? IdlePollInterval : PollInterval;
        if (Host.Scheduler.NextDue() is { } due && due < wait) wait = due;
        wait = Shorter(wait, UntilNextFrame());
        if (wait <= TimeSpan.Zero) return;
        if (!_waitsForEvents)
        {
            Host.Context.Wake.Wait(wait);
            return;
        }
        // Input, a resize or posted work ends the wait; work posted since the frame has woken it already.
        if (Host.Context.Count == 0) GlfwEvents.WaitEvents(wait);
        while (Host.Context.Wake.Wait(0)) { }
    }

    // Waiting on the window system's events, the loop needs no polling: it wakes for input and posted work, and
    // otherwise when the next delayed call is due. The limit only bounds a sleep nothing would end.
    private static readonly TimeSpan EventWaitLimit = TimeSpan.FromMilliseconds(500);
    private bool _waitsForEvents;
    private readonly Lock _wakeLock = new();
    private bool _closed;

    private void WakeWindow()
    {
        // Not once the window is closing: the window system is going away.
        lock (_wakeLock)
            if (!_closed) GlfwEvents.Wake();
    }

    private void Draw()
    {
        _lastActivity = Environment.TickCount64;
        _lastDrawn = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_refreshRateRead) > RefreshRateAge) ReadRefreshRate();
        Raylib.BeginDrawing();
        Renderer.Draw(Host);
        Host.MarkDrawn();
        Raylib.EndDrawing();
        if (FramesDrawn++ == 0) FirstFrameDrawn?.Invoke();
    }

    /// <summary>Asks the window system for a new size, no smaller than the minimum, and lays out for it once it is given.</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(width, MinWidth);
        height = Math.Max(height, MinHeight);
        Raylib.SetWindowSize(width, height);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (width, height) && DateTime.UtcNow < deadline)
        {
            Raylib.PollInputEvents();
            Thread.Sleep(10);
        }
        Host.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Step(sleep: false);
    }

    // Only for the automation driver's screenshots: an ordinary run leaves the window as it is.
    private PresentedFrame? _presented;
    private string? _noPresentedFrames;

    /// <summary>From now on, lets <see cref="Screenshot"/> read the frames the window presents.</summary>
    public void EnableScreenshots()
    {
        if (_presented is null && _noPresentedFrames is null) _presented = PresentedFrame.Open(out _noPresentedFrames);
    }

    /// <summary>
    /// Writes the frame the window presented last to a PNG file, as a person sees it, after presenting the one
    /// waiting to be drawn, as the loop would next. Nothing is drawn anew for it.
    /// </summary>
    public void Screenshot(string path)
    {
        if (_presented is null) throw new InvalidOperationException("no screenshots: " + (_noPresentedFrames ?? "not asked for"));
        if (FramesDrawn == 0) Host.Invalidate();
        if (Host.NeedsRedraw) Step(sleep: false, paced: false);
        _presented.Save(path);
    }

    private void ReadInput()
    {
        var host = Host;
        if (Raylib.IsWindowResized()) host.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        bool minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            host.Post(new PauseChanged(minimized));
            if (!minimized) host.Invalidate();
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            host.Post(new WindowFocusChanged(focused));
        }

        // Button events carry the pointer to where they happened; after them it goes to where it is now.
        bool buttons = _ordered && ReadEvents(host);
        var m = Raylib.GetMousePosition();
        if ((m.X, m.Y) != _mouse || buttons)
        {
            _mouse = (m.X, m.Y);
            _lastActivity = Environment.TickCount64;
            host.Post(new PointerMove(m.X, m.Y));
        }
        if (!_ordered)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) host.Post(new PointerDown(m.X, m.Y));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) host.Post(new PointerUp(m.X, m.Y));
            ReadKeys(host, repeats: true);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) host.Post(new Wheel(m.X, m.Y, wheel));

        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            var paths = new List<string>();
            unsafe
            {
                for (int i = 0; i < files.Count; i++)
                    paths.Add(new string((sbyte*)files.Paths[i]));
            }
            Raylib.UnloadDroppedFiles(files);
            host.Post(new FilesDropped(paths));
        }
    }

    private readonly List<GlfwEvents.Event> _events = new();
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>
    /// Posts the window system's events as they came: a button or key pressed and let go between two polls is
    /// both a press and a release, and text, keys and clicks keep the order they were typed and made in.
    /// Returns whether a button event was posted.
    /// </summary>
    private bool ReadEvents(UiHost host)
    {
        _events.Clear();
        GlfwEvents.Drain(_events);
        if (_events.Count == 0) return false;
        _lastActivity = Environment.TickCount64;
        bool buttons = false;
        foreach (var e in _events)
        {
            if (e.Kind == GlfwEvents.Kind.Text)
            {
                _typed.Append(char.ConvertFromUtf32(e.Code));
                continue;
            }
            PostTyped(host);
            var key = (KeyboardKey)e.Code;
            switch (e.Kind)
            {
                case GlfwEvents.Kind.ButtonDown or GlfwEvents.Kind.ButtonUp when e.Code == (int)MouseButton.Left:
                    host.Post(new PointerMove(e.X, e.Y));
                    host.Post(e.Kind == GlfwEvents.Kind.ButtonDown ? new PointerDown(e.X, e.Y) : new PointerUp(e.X, e.Y));
                    buttons = true;
                    break;
                // The back key acts when it is let go, as a phone's does.
                case GlfwEvents.Kind.KeyUp when key == KeyboardKey.Escape:
                    host.Post(new BackKey());
                    break;
                case GlfwEvents.Kind.KeyDown or GlfwEvents.Kind.KeyRepeat:
                    if (KeyQueue.Command(key) is { } command) host.Post(new KeyPressed(command, e.Ctrl, e.Shift));
                    else if (e.Ctrl && KeyQueue.Shortcut(key) is { } letter) host.Post(new KeyPressed(letter, true, e.Shift));
                    break;
            }
        }
        PostTyped(host);
        return buttons;
    }

    private void PostTyped(UiHost host)
    {
        if (_typed.Length == 0) return;
        host.Post(new TextTyped(_typed.ToString()));
        _typed.Clear();
    }

    // Keys come from raylib's queues of presses and characters, never from the key state alone: a key pressed
    // and let go between two polls is down in neither, and would be lost.
    private readonly List<KeyboardKey> _keys = new();
    private readonly List<int> _chars = new();
    private bool _escapeHeld;

    private void ReadKeys(UiHost host, bool repeats)
    {
        _keys.Clear();
        _chars.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Add((KeyboardKey)k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _chars.Add(c);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool escape = Raylib.IsKeyDown(KeyboardKey.Escape);
        // The back key acts on release; a held one was released if it is up now or pressed anew.
        if (_escapeHeld && (!escape || _keys.Contains(KeyboardKey.Escape)))
        {
            _escapeHeld = false;
            host.Post(new BackKey());
        }
        if (_keys.Count > 0 || _chars.Count > 0)
        {
            _lastActivity = Environment.TickCount64;
            var events = KeyQueue.Merge(_keys, _chars, new KeyQueue.Held(ctrl, shift, escape), out bool escapeDown);
            foreach (var e in events) host.Post(e);
            _escapeHeld |= escapeDown;
        }
        // A held key repeats; the queue has only its first press. The repeat is state of the last poll, read once.
        if (!repeats) return;
        foreach (var (rk, key) in KeyQueue.Repeating)
            if (Raylib.IsKeyPressedRepeat(rk) && (KeyQueue.Shortcut(rk) is null || ctrl))
                host.Post(new KeyPressed(key, ctrl, shift));
    }

    public void Dispose()
    {
        lock (_wakeLock) _closed = true;
        _presented?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
    }
}
