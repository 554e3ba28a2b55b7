using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// Takes a host's input events one by one at the start of its frame and hands each where it goes: the pointer
/// to what lies under it (press, hover, drag to scroll, click), keys and typed text to the top layer's key
/// handler, then to the focused input or to focus cycling and the default button.
/// </summary>
public sealed class InputRouter
{
    private const float DragThresholdPx = 10f;

    private readonly UiHost _host;
    private List<InputEvent> _input = new();
    // The events of the frame being dispatched; events posted meanwhile wait in _input for the next frame.
    private List<InputEvent> _dispatching = new();
    private Widget? _pressTarget;
    // What a drag from the press scrolls: the pressed widget's scrolling parent, or what scrolls under an empty spot.
    private Widget? _pressScroller;
    private Button? _hovered;
    private (float X, float Y) _pressAt, _lastPointer;
    private bool _dragging;

    internal InputRouter(UiHost host) { _host = host; }

    public InputField? Focus { get; private set; }

    public bool BackReleasedThisFrame { get; private set; }

    /// <summary>Raised for files dropped on the window (code images for the scanner).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Queues an input event for the next frame.</summary>
    public void Post(InputEvent e) => _input.Add(e);

    internal int Pending => _input.Count;

    internal void EndFrame() => BackReleasedThisFrame = false;

    internal void Forget(Widget destroyed)
    {
        if (Focus == destroyed) Focus = null;
    }

    internal void Dispatch()
    {
        if (_input.Count == 0) return;
        (_dispatching, _input) = (_input, _dispatching);
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            // A static callback with its state: a frame of scrolling makes no garbage.
            _host.Guard((Router: this, Event: e), static s => s.Router.Dispatch(s.Event));
            _host.Flush();
            // The back key is acted on by the frame's steps: what came after it (a second back key, keys for
            // the view it goes back to) waits for the next frame, ahead of anything posted meanwhile.
            if (e is BackKey or KeyPressed { Key: Key.Escape } && i + 1 < _dispatching.Count)
            {
                _input.InsertRange(0, _dispatching.GetRange(i + 1, _dispatching.Count - i - 1));
                break;
            }
        }
        _dispatching.Clear();
    }

    private void Dispatch(InputEvent e)
    {
        _host.EnsureLayout();
        switch (e)
        {
            case PointerMove m: OnPointerMove(m.X, m.Y); break;
            case PointerDown d: OnPointerDown(d.X, d.Y); break;
            case PointerUp u: OnPointerUp(u.X, u.Y); break;
            case Wheel w: ScrollAt(w.X, w.Y, -w.Notches * 60f); break;
            case TextTyped t: OnText(t.Text); break;
            case KeyPressed k: OnKey(k); break;
            case BackKey: BackReleasedThisFrame = true; break;
            case PauseChanged p: _host.SetPaused(p.Paused); break;
            case FilesDropped f: FilesDropped?.Invoke(f.Paths); break;
        }
    }

    /// <summary>The topmost widget under a point that takes the pointer, or null.</summary>
    public Widget? HitTest(float x, float y) => HitIn(_host.PersistentRoot, x, y) ?? HitIn(_host.SceneRoot, x, y);

    private static Widget? HitIn(Widget w, float x, float y)
    {
        var (first, end) = w.LaidOutChildren;
        for (int i = end - 1; i >= first; i--)
        {
            var c = w.Children[i];
            if (!c.Active || c.Culled) continue;
            var hit = HitIn(c, x, y);
            if (hit is not null) return hit;
        }
        if (w.Parent is null || !w.BlocksPointer) return null;
        return w.ScreenRect.Intersect(w.ClipRect).Contains(x, y) ? w : null;
    }

    private void OnPointerMove(float x, float y)
    {
        if (_pressScroller is not null && !_dragging &&
            MathF.Abs(y - _pressAt.Y) + MathF.Abs(x - _pressAt.X) > DragThresholdPx)
        {
            _dragging = true;
            if (_pressTarget is Button pb) pb.Pressed = false;
        }
        if (_dragging && _pressScroller is { } scroller)
            scroller.ScrollBy((_lastPointer.Y - y) / ChildScale(scroller));
        _lastPointer = (x, y);

        var hover = HitTest(x, y) as Button;
        if (hover == _hovered) return;
        if (_hovered is not null) _hovered.Hovered = false;
        _hovered = hover;
        if (hover is not null) hover.Hovered = true;
        _host.Invalidate();
    }

    private void OnPointerDown(float x, float y)
    {
        _pressAt = _lastPointer = (x, y);
        _dragging = false;
        _pressTarget = HitTest(x, y);
        _pressScroller = ScrollerAt(_pressTarget, x, y);
        if (_pressTarget is Button b && b.Interactable) b.Pressed = true;
        SetFocus(_pressTarget as InputField);
        _host.Invalidate();
    }

    private void OnPointerUp(float x, float y)
    {
        var target = _pressTarget;
        _pressTarget = null;
        _pressScroller = null;
        if (target is Button b) b.Pressed = false;
        _host.Invalidate();
        if (_dragging) { _dragging = false; return; }
        if (target is Button button && HitTest(x, y) == button && button.Visible) button.Click();
    }

    private static Widget? ScrollOwner(Widget w)
    {
        for (var p = w; p is not null; p = p.Parent)
            if (p.Scrolls) return p;
            // What lies below a dialog or the PIN pad does not scroll under it.
            else if (p.IsModalLayer) return null;
        return null;
    }

    private void ScrollAt(float x, float y, float px)
    {
        if (ScrollerAt(HitTest(x, y), x, y) is { } s) s.ScrollBy(px / ChildScale(s));
    }

    // The scrolling parent of the widget hit; over a spot that takes no presses, the topmost widget there that scrolls.
    private Widget? ScrollerAt(Widget? hit, float x, float y)
    {
        if (hit is not null) return ScrollOwner(hit);
        return ScrollingIn(_host.PersistentRoot, x, y) ?? ScrollingIn(_host.SceneRoot, x, y);
    }

    private static Widget? ScrollingIn(Widget w, float x, float y)
    {
        var (first, end) = w.LaidOutChildren;
        for (int i = end - 1; i >= first; i--)
        {
            var c = w.Children[i];
            if (!c.Active || c.Culled || !c.ScreenRect.Intersect(c.ClipRect).Contains(x, y)) continue;
            if (ScrollingIn(c, x, y) is { } inner) return inner;
            if (c.Scrolls) return c;
        }
        return null;
    }

    // Layout units scroll, pointers move in pixels: the scale of what the scroller moves.
    private static float ChildScale(Widget scroller) => Math.Max(scroller.ChildScale, 0.0001f);

    public void SetFocus(InputField? input)
    {
        if (input is not null && (!input.Visible || input.IsDestroyed)) input = null;
        if (Focus == input) return;
        Focus?.ClearRefusal();
        Focus = input;
        input?.MoveCaret(input.Text.Length);
        // Tab may reach an input scrolled out of a short window: bring it in.
        input?.ScrollIntoView();
        _host.Invalidate();
    }

    /// <summary>The topmost visible modal layer (the PIN pad, the newest dialog), or null when only the screen is open.</summary>
    public Widget? TopLayer() => _host.AllWidgets().LastOrDefault(w => w.IsModalLayer && w.Visible);

    private IEnumerable<Widget> InTopLayer()
    {
        var layer = TopLayer();
        return layer is null ? _host.AllWidgets() : layer.SelfAndDescendants();
    }

    private void OnText(string text)
    {
        if (TopLayer()?.KeyHandler is { } handler && handler(new KeyInput(Key.None, text))) return;
        if (Focus is { Visible: true } f) f.Insert(text);
    }

    private void OnKey(KeyPressed k)
    {
        if (TopLayer()?.KeyHandler is { } handler && handler(new KeyInput(k.Key, null, k.Ctrl, k.Shift))) return;
        switch (k.Key)
        {
            case Key.Tab: CycleFocus(k.Shift ? -1 : 1); return;
            case Key.Enter: PressDefault(); return;
            case Key.Escape: BackReleasedThisFrame = true; return;
        }
        if (Focus is not { Visible: true } f) return;
        var clipboard = _host.Services.Clipboard;
        switch (k.Key)
        {
            case Key.Backspace: f.Backspace(); break;
            case Key.Delete: f.Delete(); break;
            case Key.Left: f.StepCaret(-1, k.Shift); break;
            case Key.Right: f.StepCaret(1, k.Shift); break;
            case Key.Home: f.MoveCaret(0, k.Shift); break;
            case Key.End: f.MoveCaret(f.Text.Length, k.Shift); break;
            case Key.A when k.Ctrl: f.SelectAll(); break;
            case Key.C when k.Ctrl: if (f.SelectedText is { } c) clipboard.SetText(c); break;
            case Key.X when k.Ctrl: if (f.Cut() is { } x) clipboard.SetText(x); break;
            // A copied line brings its line break; anything else of the clipboard is the text the user meant.
            case Key.V when k.Ctrl: f.Insert(clipboard.GetText().Trim('\r', '\n').ReplaceLineEndings(" ")); break;
        }
    }

    private void CycleFocus(int step)
    {
        var inputs = InTopLayer().OfType<InputField>().Where(i => i.Visible && !i.ReadOnly).ToList();
        if (inputs.Count == 0) return;
        int at = Focus is null ? (step > 0 ? -1 : 0) : inputs.IndexOf(Focus);
        SetFocus(inputs[((at + step) % inputs.Count + inputs.Count) % inputs.Count]);
    }

    private void PressDefault()
    {
        var button = InTopLayer().OfType<Button>().LastOrDefault(b => b.IsDefault && b.Visible && b.Interactable);
        button?.Click();
    }
}
