using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Shell;

/// <summary>
/// Leaves the app on a second back press within three seconds of the first. The first press shows the
/// notice and starts fading it; the controller survives screen changes, and every screen brings a new one
/// that replaces the old.
/// </summary>
public sealed class exitController : Behaviour
{
    // The timer starts at 5 and the window closes at 2: three seconds for the second press.
    private const float WindowStart = 5f;
    private const float WindowEnd = 2f;
    private const float FadeSeconds = 4f;
    // Where the notice goes while a control it must keep clear of is up: near the top of the window.
    private const float TopPlace = 150, TopGap = 30;

    // The app's live notice and the controls it keeps clear of, kept by the app's host.
    private sealed class AppNotice
    {
        public exitController? Live;
        // Controls the notice must never cover (the PIN pad's keys); registered once, they live for the run.
        public readonly List<Widget> KeepClear = [];
    }

    private readonly Panel panel;
    private readonly Label text;
    private bool exit;
    private float exitTimer;
    private Fade? panelFade, textFade;

    private readonly (Vec2 AnchorMin, Vec2 AnchorMax, Vec2 Pivot, Vec2 Position) bottomPlace;

    public exitController(Panel panel, Label text)
    {
        this.panel = panel;
        this.text = text;
        bottomPlace = (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.Position);
    }

    /// <summary>Keeps the notice off <paramref name="control"/> whenever both are shown.</summary>
    public static void KeepClear(Widget control)
    {
        var keepClear = (control.Host ?? UiHost.Current)?.AppState<AppNotice>().KeepClear;
        if (keepClear is not null && !keepClear.Contains(control)) keepClear.Add(control);
    }

    public static exitController? Instance => UiHost.Current?.AppState<AppNotice>().Live;

    private AppNotice Ours => Host.AppState<AppNotice>();

    protected override void Awake()
    {
        Instances.Claim(ref Ours.Live, this, InstanceRule.NewcomerReplaces);
        panel.Color = new Rgba(0, 0, 0, 0);
        text.Color = new Rgba(1, 1, 1, 0);
    }

    protected override void OnDestroy()
    {
        if (Widget.Host?.AppState<AppNotice>() is { } ours && ReferenceEquals(ours.Live, this)) ours.Live = null;
    }

    protected override void Update()
    {
        if (Host.BackReleasedThisFrame)
        {
            backPressed();
            return;
        }
        // Frames keep coming while the window is minimized; the window counts foreground time only.
        if (!exit || Host.Paused) return;
        Place();
        exitTimer -= Host.DeltaTime;
        if (exitTimer > WindowEnd) return;
        exitTimer = 0;
        exit = false;
        panel.Color = new Rgba(0, 0, 0, 0);
        text.Color = new Rgba(1, 1, 1, 0);
        panelFade?.Stop();
        textFade?.Stop();
    }

    public void backPressed()
    {
        if (exit)
        {
            Host.RequestQuit();
            return;
        }
        panel.Color = new Rgba(0, 0, 0, 1);
        text.Color = new Rgba(1, 1, 1, 1);
        exit = true;
        exitTimer = WindowStart;
        // Survivors added after this screen was built (the PIN pad) must not cover the notice.
        Widget.MoveToLast();
        Place();
        panelFade = Host.FadeTo(panel, 0, FadeSeconds);
        textFade = Host.FadeTo(text, 0, FadeSeconds);
    }

    /// <summary>
    /// The notice sits near the bottom. While a control it must keep clear of is shown under that place, it
    /// goes to the top of the window, above that control's top edge, and it comes back once the control is gone.
    /// </summary>
    private void Place()
    {
        Host.EnsureLayout();
        if (panel.Parent is not { } canvas) return;
        var keepClear = Ours.KeepClear;
        keepClear.RemoveAll(w => w.IsDestroyed);
        var shown = keepClear.Where(w => w.Visible).Select(w => w.ScreenRect).ToList();
        var place = bottomPlace;
        if (shown.Any(r => Overlap(r, RectAt(canvas.ScreenRect, place))))
        {
            // In canvas units from the window's top: the usual distance, less when the control starts higher.
            float scale = panel.Scale, room = (shown.Min(r => r.Y) - canvas.ScreenRect.Y) / scale - panel.Size.Y - TopGap;
            var top = new Vec2(0.5f, 1);
            place = (top, top, top, new Vec2(0, -Math.Clamp(room, 0, TopPlace)));
        }
        if ((panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.Position) == place) return;
        (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.Position) = place;
        Host.EnsureLayout();
    }

    /// <summary>Where the notice would be in window pixels at <paramref name="place"/>, its size kept.</summary>
    private RectF RectAt(RectF canvas, (Vec2 AnchorMin, Vec2 AnchorMax, Vec2 Pivot, Vec2 Position) place)
    {
        float scale = panel.Scale, pw = canvas.W / scale, ph = canvas.H / scale;
        float minX = place.AnchorMin.X * pw, maxX = place.AnchorMax.X * pw, minY = place.AnchorMin.Y * ph, maxY = place.AnchorMax.Y * ph;
        float w = maxX - minX + panel.Size.X, h = maxY - minY + panel.Size.Y;
        float left = minX + (maxX - minX) * place.Pivot.X + place.Position.X - w * place.Pivot.X;
        float bottom = minY + (maxY - minY) * place.Pivot.Y + place.Position.Y - h * place.Pivot.Y;
        return new RectF(canvas.X + left * scale, canvas.Y + canvas.H - (bottom + h) * scale, w * scale, h * scale);
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
