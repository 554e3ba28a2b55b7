using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Kit;

/// <summary>
/// A quiet confirmation that asks nothing of the user: one line on a pill that shows for about two seconds and
/// fades. It sits on a canvas of its own above the screen and its dialogs, takes no presses, and keeps clear of
/// every main button in view and of what the confirmation is about (the shop and amount a code just filled in):
/// near the bottom, or near the top when one of them sits below. Each screen gets
/// its own the first time it confirms something, and it ends with the screen.
/// </summary>
public sealed class Toast : Behaviour
{
    public static readonly TimeSpan HoldTime = TimeSpan.FromSeconds(1.6);
    public static readonly TimeSpan FadeTime = TimeSpan.FromSeconds(0.4);

    private const float Width = 1300;
    private const float Height = 150;
    // Above the back-key notice at the bottom; below the wallet screens' top bar at the top.
    private const float BottomY = 560;
    private const float TopY = UiKit.BarHeight + 60;
    // Light on the dark theme, so it never reads as one of the screen's own buttons.
    private static readonly Rgba Face = Rgba.FromHex(0xE8ECF4);
    private static readonly Rgba Ink = Theme.Background;

    // The open screen's toast, kept by the host of its app.
    private sealed class AppToast
    {
        public Toast? Live;
    }

    private readonly Canvas canvas;
    private readonly Image panel;
    private readonly Label text;
    private DelayedCall? pending;
    private Widget[] keepClear = [];
    private Fade? panelFade, textFade;
    private bool atTop;

    private Toast(Canvas canvas, Image panel, Label text)
    {
        this.canvas = canvas;
        this.panel = panel;
        this.text = text;
    }

    /// <summary>
    /// Shows <paramref name="term"/> in the current language on the open screen's toast, off the main buttons and
    /// off <paramref name="keepClear"/>: what the user reads next.
    /// </summary>
    public static void Show(UiHost host, string term, params Widget[] keepClear)
    {
        var toast = host.AppState<AppToast>().Live is { IsDestroyed: false } t ? t : Create(host);
        toast.keepClear = keepClear;
        toast.Say(term);
    }

    private static Toast Create(UiHost host)
    {
        var canvas = host.SceneRoot.Add(new Canvas("ToastLayer"));
        canvas.AddBehaviour(new CanvasSelector(canvas));
        var panel = canvas.Add(new Image("ToastPanel") { Color = Face, CornerRadius = Height / 2 });
        var text = panel.Add(new Label("Toast") { FontSize = Theme.SmallSize + 4, Color = Ink, Wrap = false });
        text.Stretch();
        // Read out as a notification when it shows.
        panel.Role = AccessibleRole.Notification;
        panel.LabelledBy = text;
        panel.Active = false;
        return host.AppState<AppToast>().Live = canvas.AddBehaviour(new Toast(canvas, panel, text));
    }

    private void Say(string term)
    {
        pending?.Cancel();
        panelFade?.Stop();
        textFade?.Stop();
        text.SetTerm(term);
        panel.Color = Face;
        text.Color = Ink;
        panel.Active = true;
        // Anything built after the toast (a dialog's layer is not, but a later canvas may be) stays below it.
        canvas.MoveToLast();
        Place(atTop: false);
        pending = Invoke(BeginFade, HoldTime);
    }

    private void BeginFade()
    {
        panelFade = Host.FadeTo(panel, 0, (float)FadeTime.TotalSeconds);
        textFade = Host.FadeTo(text, 0, (float)FadeTime.TotalSeconds);
        pending = Invoke(() => panel.Active = false, FadeTime);
    }

    // A panel opened or a window resized while the toast shows may bring a main button under it.
    protected override void Update()
    {
        if (panel.Active && OverMainButton()) Place(!atTop);
    }

    /// <summary>Puts the toast at the bottom, or at the top when a main button lies under it there.</summary>
    private void Place(bool atTop)
    {
        SetPosition(atTop);
        if (!OverMainButton()) return;
        SetPosition(!atTop);
        // Neither place is free (a main button at both ends): the top covers the least used part.
        if (OverMainButton()) SetPosition(true);
    }

    private void SetPosition(bool top)
    {
        atTop = top;
        // Narrow windows keep a margin at both sides.
        float across = Host.ViewSize.Width / Math.Max(canvas.ScaleFactor, 0.01f) - 2 * Theme.Margin;
        float width = Math.Clamp(across, Height, Width);
        if (top) panel.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -TopY, width, Height);
        else panel.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, BottomY, width, Height);
    }

    private bool OverMainButton()
    {
        Host.EnsureLayout();
        var own = panel.ScreenRect;
        foreach (var w in keepClear)
            if (w.Visible && w.ScreenRect.Intersect(w.ClipRect) is { W: > 0, H: > 0 } seen && own.Intersect(seen) is { W: > 0, H: > 0 }) return true;
        return Covers(Host.SceneRoot, own) || Covers(Host.PersistentRoot, own);
    }

    // Only what is shown is looked at: hidden panels and rows scrolled out of view are skipped whole.
    private static bool Covers(Widget w, RectF own)
    {
        if (w is Button { IsDefault: true } b)
        {
            var seen = b.ScreenRect.Intersect(b.ClipRect);
            if (seen.W > 0 && seen.H > 0 && own.Intersect(seen) is { W: > 0, H: > 0 }) return true;
        }
        var children = w.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { Active: true, Culled: false } c && Covers(c, own)) return true;
        return false;
    }
}
