using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>The sign-in screen.</summary>
public static class LoginLayout
{
    public static void Build(UiHost host, TilvoApp app)
    {
        host.Localization.CurrentLanguage = Toolkit.Services.Localization.Korean;
        var canvas = Common.ScreenCanvas(host);
        Common.Text(canvas, "Logo", "Tilvo", 260, Theme.Accent).TopBand(700, 320);
        Common.Text(canvas, "Title", "Welcome to Tilvo", Theme.TitleSize, Theme.Text).TopBand(1060, 200, Theme.Margin, Theme.Margin);
        Common.Text(canvas, "Subtitle", "Your wallet and payments in one place", Theme.BodySize, Theme.Muted)
            .TopBand(1270, 120, Theme.Margin, Theme.Margin);
        var version = canvas.Add(new Label("version_number") { FontSize = Theme.SmallSize, Color = Theme.Muted });
        version.BottomBand(80, 100);
        version.Text = host.Services.App.Version;
        ModalLayout.Attach(canvas);
        Common.ExitNotice(host);
    }
}
