using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// Takes a host's input events one by one at the start of its frame and hands each where it goes: the pointer
/// to what lies under it (press, hover, drag to scroll, click), keys and typed text to the top layer's key
/// handler, then to the focused input or to focus cycling and the default button.
/// </summary>
/// <remarks>
/// Focus is one widget: an input, or a button reached with Tab. Tab and Shift+Tab walk the buttons and inputs
/// of the top layer in reading order, ahead of the layer's own key handler, so the PIN pad's keys can be
/// reached too; Enter and Space press a focused button. A pointer press moves focus to the input under it, or
/// clears it, as a click focuses no button.
/// Ctrl+V reads a clipboard that another program owns away from the frame loop, as that program may never answer;
/// the input that follows it waits until the text is in, so keys typed (or auto-typed) around a paste keep their order.
/// </remarks>
public sealed class InputRouter
{
    private const float DragThresholdPx = 10f;

    private readonly UiHost _host;
    private List<InputEvent> _input = new();
    // The events of the frame being dispatched; events posted meanwhile wait in _input for the next frame.
    private List<InputEvent> _dispatching = new();
    private Widget? _pressTarget;
    // What a drag from the press scrolls: the pressed widget's scrolling parent, or what scrolls under an empty spot.
    private ScrollView? _pressScroller;
    private Button? _hovered;
    private (float X, float Y) _pressAt, _lastPointer;
    private bool _dragging;
    // A paste is being read: input posted after its Ctrl+V waits in _input until the text is in.
    private bool _pasting;

    internal InputRouter(UiHost host)
    {
        _host = host;
        LastInputAt = host.Time.GetTimestamp();
    }

    /// <summary>
    /// The host clock's timestamp of the last key, typed character, click, wheel turn or dropped file: what
    /// tells that someone is at the window. Pointer motion alone is not counted, as the window system sends
    /// it whenever the pointer merely crosses the window on its way elsewhere.
    /// </summary>
    public long LastInputAt { get; private set; }

    /// <summary>The focused input, or null when focus is on a button or nowhere.</summary>
    public InputField? Focus => Focused as InputField;

    /// <summary>The focused control: an input, a button reached with Tab, or null.</summary>
    public Widget? Focused { get; private set; }

    public bool BackReleasedThisFrame { get; private set; }

    /// <summary>Raised for files dropped on the window (code images for the scanner).</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Raised when the clipboard's text could not be had for a paste (its owner did not answer in time); the input got nothing.</summary>
    public event Action? PasteFailed;

    /// <summary>Queues an input event for the next frame.</summary>
    public void Post(InputEvent e) => _input.Add(e);

    internal int Pending => _input.Count;

    internal void EndFrame() => BackReleasedThisFrame = false;

    internal void Forget(Widget destroyed)
    {
        if (Focused == destroyed) Focused = null;
    }

    internal void Dispatch()
    {
        if (_input.Count == 0 || _pasting) return;
        (_dispatching, _input) = (_input, _dispatching);
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            // A static callback with its state: a frame of scrolling makes no garbage.
            _host.Guard((Router: this, Event: e), static s => s.Router.Dispatch(s.Event));
            _host.Flush();
            // The back key is acted on by the frame's steps: what came after it (a second back key, keys for
            // the view it goes back to) waits for the next frame, ahead of anything posted meanwhile.
            // So does all that came after a paste that is being read.
            if ((_pasting || e is BackKey or KeyPressed { Key: Key.Escape }) && i + 1 < _dispatching.Count)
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
        if (e is KeyPressed or TextTyped or BackKey or PointerDown or PointerUp or Wheel or Runtime.FilesDropped)
            LastInputAt = _host.Time.GetTimestamp();
        switch (e)
        {
            case PointerMove m: OnPointerMove(m.X, m.Y); break;
            case PointerDown d: OnPointerDown(d.X, d.Y); break;
            case PointerUp u: OnPointerUp(u.X, u.Y); break;
            case Wheel w: ScrollAt(w.X, w.Y, -w.Notches * 60f); break;
            case TextTyped t: OnText(t.Text); break;
            case KeyPressed k: OnKey(k); break;
            case BackKey: OnBack(); break;
            case PauseChanged p: _host.SetPaused(p.Paused); break;
            case WindowFocusChanged f: _host.SetWindowFocused(f.Focused); break;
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

    private static ScrollView? ScrollOwner(Widget w)
    {
        for (var p = w; p is not null; p = p.Parent)
            if (p is ScrollView { Scrolls: true } scroller) return scroller;
            // What lies below a dialog or the PIN pad does not scroll under it.
            else if (p.IsModalLayer) return null;
        return null;
    }

    private void ScrollAt(float x, float y, float px)
    {
        // A list already at that end hands the wheel on to what holds it, so it never traps the page.
        for (var s = ScrollerAt(HitTest(x, y), x, y); s is not null; s = s.Parent is { } p ? ScrollOwner(p) : null)
            if (s.ScrollBy(px / ChildScale(s))) return;
    }

    // The scrolling parent of the widget hit; over a spot that takes no presses, the topmost widget there that scrolls.
    private ScrollView? ScrollerAt(Widget? hit, float x, float y)
    {
        if (hit is not null) return ScrollOwner(hit);
        return ScrollingIn(_host.PersistentRoot, x, y) ?? ScrollingIn(_host.SceneRoot, x, y);
    }

    private static ScrollView? ScrollingIn(Widget w, float x, float y)
    {
        var (first, end) = w.LaidOutChildren;
        for (int i = end - 1; i >= first; i--)
        {
            var c = w.Children[i];
            if (!c.Active || c.Culled || !c.ScreenRect.Intersect(c.ClipRect).Contains(x, y)) continue;
            if (ScrollingIn(c, x, y) is { } inner) return inner;
            if (c is ScrollView { Scrolls: true } scroller) return scroller;
        }
        return null;
    }

    // Layout units scroll, pointers move in pixels: the scale of what the scroller moves.
    private static float ChildScale(ScrollView scroller) => Math.Max(scroller.ChildScale, 0.0001f);

    public void SetFocus(InputField? input) => FocusOn(input);

    /// <summary>Moves focus to a button or an input (null clears it); a hidden or destroyed one takes none.</summary>
    public void FocusOn(Widget? target)
    {
        if (target is not null && (target is not (InputField or Button) || !target.Visible || target.IsDestroyed)) target = null;
        if (Focused == target) return;
        Focus?.ClearRefusal();
        Focused = target;
        if (target is InputField input) input.MoveCaret(input.Text.Length);
        // Tab may reach a control scrolled out of a short window: bring it in. What lies below the fold was
        // not laid out, so the part of it that was goes in first, then the control itself once placed.
        if (target is not null)
        {
            Placed(target).ScrollIntoView();
            _host.EnsureLayout();
            target.ScrollIntoView();
        }
        _host.Invalidate();
    }

    /// <summary>Whether the widget lies on the top layer: keys and the focus ring are only for that layer.</summary>
    public bool OnTopLayer(Widget w)
    {
        var layer = TopLayer();
        if (layer is null) return true;
        for (var p = w; p is not null; p = p.Parent) if (p == layer) return true;
        return false;
    }

    /// <summary>The topmost visible modal layer (the PIN pad, the newest dialog), or null when only the screen is open.</summary>
    public Widget? TopLayer() => _host.AllWidgets().LastOrDefault(w => w.IsModalLayer && w.Visible);

    private IEnumerable<Widget> InTopLayer()
    {
        var layer = TopLayer();
        return layer is null ? _host.AllWidgets() : layer.SelfAndDescendants();
    }

    /// <summary>
    /// Escape, the phone's back key, closes what is on top first: the top layer's key handler takes it as
    /// <see cref="Key.Escape"/> (a dialog's cancel, the PIN pad's Cancel, a panel's back). With no layer open,
    /// the screen's own handler may take it to step back out of one of its views. Only when nothing takes it
    /// is it the back key of the frame's steps.
    /// </summary>
    private void OnBack()
    {
        var escape = new KeyInput(Key.Escape, null);
        if (TopLayer() is { } layer ? layer.KeyHandler?.Invoke(escape) == true : ScreenTakes(escape)) return;
        BackReleasedThisFrame = true;
    }

    // The handler of the open screen: the last shown top-level widget of the scene that has one.
    private bool ScreenTakes(KeyInput key) =>
        _host.SceneRoot.Children.LastOrDefault(w => w.Visible && w.KeyHandler is not null)?.KeyHandler?.Invoke(key) == true;

    private void OnText(string text)
    {
        // Space types a blank; with a button focused it presses the button instead.
        if (text == " " && FocusedButton() is { } button) { button.Click(); return; }
        if (TopLayer()?.KeyHandler is { } handler && handler(new KeyInput(Key.None, text))) return;
        if (Focus is { Visible: true } f) f.Insert(text);
    }

    private void OnKey(KeyPressed k)
    {
        if (k.Key == Key.Tab && !k.Ctrl) { CycleFocus(k.Shift ? -1 : 1); return; }
        if (k.Key == Key.Enter && FocusedButton() is { } focused) { focused.Click(); return; }
        if (TopLayer()?.KeyHandler is { } handler && handler(new KeyInput(k.Key, null, k.Ctrl, k.Shift))) return;
        switch (k.Key)
        {
            case Key.Enter: PressDefault(); return;
            // The top layer's handler has already declined it above.
            case Key.Escape:
                if (TopLayer() is null && ScreenTakes(new KeyInput(k.Key, null, k.Ctrl, k.Shift))) return;
                BackReleasedThisFrame = true;
                return;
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
            case Key.V when k.Ctrl:
                if (clipboard is IClipboardReader reader) _ = PasteAway(f, reader);
                else f.Insert(Pasted(clipboard.GetText()));
                break;
        }
    }

    // A copied line brings its line break; anything else of the clipboard is the text the user meant.
    private static string Pasted(string text) => text.Trim('\r', '\n').ReplaceLineEndings(" ");

    /// <summary>
    /// Reads the clipboard for a paste on a pool thread and puts its text into <paramref name="into"/> once it is
    /// in; the window goes on drawing and answering meanwhile, and the input after the Ctrl+V waits, so the text
    /// lands where the caret was and what was typed after it follows it. Where it is not read away from the
    /// frame loop (no X display), it is taken from the window as before.
    /// </summary>
    private async Task PasteAway(InputField into, IClipboardReader reader)
    {
        var context = _host.Context;
        // The host is not idle while a paste is read, so whoever waits for it to settle waits for the paste too.
        context.OperationStarted();
        _pasting = true;
        string before = into.Text;
        bool onTop = OnTopLayer(into);
        int caret = into.Caret, anchor = caret == into.SelectionStart ? into.SelectionEnd : into.SelectionStart;
        try
        {
            string? text;
            try { text = await Task.Run(() => reader.ReadText(CancellationToken.None)); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _host.Log.Info("Nothing pasted: " + e.Message);
                PasteFailed?.Invoke();
                return;
            }
            text ??= reader.GetText();
            // The paste was meant for that input: one that went away or lies under a dialog opened meanwhile gets
            // none, nor does whatever took focus instead.
            if (into.IsDestroyed || !into.Visible || into.ReadOnly || (onTop && !OnTopLayer(into))) return;
            // Focus moving back and forth puts the caret at the end; where the text is as it was, the caret goes back.
            if (into.Text == before) { into.MoveCaret(anchor); into.MoveCaret(caret, extend: true); }
            into.Insert(Pasted(text));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _host.Log.Error($"Unhandled error: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _pasting = false;
            // The input that waited goes on in the next frame, which this brings about even when nothing changed.
            _host.Invalidate();
            context.OperationCompleted();
        }
    }

    /// <summary>The focused button when keys may press it: shown, pressable and on the top layer.</summary>
    private Button? FocusedButton() =>
        Focused is Button { Visible: true, Interactable: true, IsDestroyed: false } b && OnTopLayer(b) ? b : null;

    private void CycleFocus(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0) return;
        int at = Focused is null ? -1 : order.IndexOf(Focused);
        if (at < 0) at = step > 0 ? -1 : order.Count;
        FocusOn(order[((at + step) % order.Count + order.Count) % order.Count]);
    }

    /// <summary>
    /// The buttons and inputs of the top layer that a person could press now, in reading order: rows from the
    /// top, each from the left. A control counts in a row when its middle lies within the height of the row's
    /// first control, so a caption a pixel lower does not break a row apart.
    /// </summary>
    public List<Widget> FocusOrder()
    {
        _host.EnsureLayout();
        var layer = TopLayer();
        var found = new List<Widget>();
        if (layer is null)
            foreach (var root in new[] { _host.SceneRoot, _host.PersistentRoot }) CollectFocusable(root, found);
        else CollectFocusable(layer, found);
        found.RemoveAll(w => !Reachable(w));

        // Controls below the fold go where the part of them that was laid out lies, in the order they were built.
        var placed = found.Select(w => (Widget: w, Rect: Placed(w).ScreenRect)).ToList();
        var byTop = placed.OrderBy(p => p.Rect.Y + p.Rect.H / 2).ThenBy(p => p.Rect.X).ToList();
        var order = new List<Widget>(byTop.Count);
        for (int i = 0; i < byTop.Count;)
        {
            var first = byTop[i].Rect;
            int end = i + 1;
            while (end < byTop.Count && byTop[end].Rect.Y + byTop[end].Rect.H / 2 <= first.Y + first.H) end++;
            order.AddRange(byTop.GetRange(i, end - i).OrderBy(p => p.Rect.X).Select(p => p.Widget));
            i = end;
        }
        return order;
    }

    // What is active and was reached by the layout, as the hit test walks it, and what a scroller's clip culled:
    // the rows of a long list the layout skipped stay out.
    private static void CollectFocusable(Widget w, List<Widget> found)
    {
        if (!w.Active) return;
        if (w is InputField { ReadOnly: false } || w is Button { Interactable: true }) found.Add(w);
        var (first, end) = w.LaidOutChildren;
        for (int i = first; i < end; i++) CollectFocusable(w.Children[i], found);
    }

    // A control covered by a view on top of it is out of reach; one scrolled out of its list's view is not.
    private bool Reachable(Widget w)
    {
        var r = w.ScreenRect.Intersect(w.ClipRect);
        if (!Placed(w).Culled && r.W >= 1 && r.H >= 1) return Reaches(HitTest(r.X + r.W / 2, r.Y + r.H / 2), w);
        if (ScrollOwner(w) is not { } scroll) return false;
        var v = scroll.ScreenRect.Intersect(scroll.ClipRect);
        if (v.W < 1 || v.H < 1) return false;
        // Unless something else lies over the middle of the view it scrolls in.
        var hit = HitTest(v.X + v.W / 2, v.Y + v.H / 2);
        return hit is null || Reaches(hit, scroll);
    }

    // The outermost culled part of the widget, whose rect the last layout gave; the widget itself when not culled.
    // Below a culled widget nothing was laid out, so rects there are stale.
    private static Widget Placed(Widget w)
    {
        var placed = w;
        for (var p = w; p is not null; p = p.Parent) if (p.Culled) placed = p;
        return placed;
    }

    private static bool Reaches(Widget? hit, Widget target)
    {
        for (var w = hit; w is not null; w = w.Parent) if (w == target) return true;
        for (var w = target; w is not null; w = w.Parent) if (w == hit) return true;
        return false;
    }

    private void PressDefault()
    {
        var button = InTopLayer().OfType<Button>().LastOrDefault(b => b.IsDefault && b.Visible && b.Interactable);
        button?.Click();
    }
}
