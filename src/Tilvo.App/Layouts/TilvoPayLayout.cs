using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>
/// The merchant payment screen, as far as it goes for now: its title and the back button that returns to
/// the wallet. Receiving and paying take their place when they are built.
/// </summary>
public static class TilvoPayLayout
{
    public static void Build(UiHost host, TilvoApp app)
    {
        var canvas = Common.ScreenCanvas(host);

        canvas.Add(new Panel("TopBar") { Color = Theme.Surface }).TopBand(0, 300);
        Common.Text(canvas, "Title", "Tilvo Pay", Theme.HeadingSize, Theme.Text).TopBand(90, 120, 500, 500);

        var back = canvas.Add(new Button("BackButton") { Color = Theme.SurfaceRaised, CornerRadius = 65 });
        back.At(new Vec2(0, 1), new Vec2(0, 1), 90, -85, 400, 130);
        var caption = Common.Text(back, "Text", "BACK", Theme.SmallSize, Theme.Text);
        caption.Wrap = false;
        caption.Stretch(30, 0, 30, 0);
        back.AddListener(() => host.OpenScreen(TilvoApp.DashboardScene));

        ModalLayout.Attach(canvas);
        Common.ExitNotice(host);
        PinLayout.Build(host);
    }
}
