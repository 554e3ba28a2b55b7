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

    private static exitController? s_Instance;

    private readonly Panel panel;
    private readonly Label text;
    private bool exit;
    private float exitTimer;
    private Fade? panelFade, textFade;

    static exitController() { UiHost.DomainReset += () => s_Instance = null; }

    public exitController(Panel panel, Label text)
    {
        this.panel = panel;
        this.text = text;
    }

    public static exitController? Instance => s_Instance;

    protected override void Awake()
    {
        Instances.Claim(ref s_Instance, this, InstanceRule.NewcomerReplaces);
        panel.Color = new Rgba(0, 0, 0, 0);
        text.Color = new Rgba(1, 1, 1, 0);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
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
        panelFade = Host.FadeTo(panel, 0, FadeSeconds);
        textFade = Host.FadeTo(text, 0, FadeSeconds);
    }
}
