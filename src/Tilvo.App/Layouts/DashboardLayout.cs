using Tilvo.App.Account;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>
/// The wallet screen as far as it goes for now: who is signed in, and the back button that signs out.
/// Balances, histories and transfers take its place as they are built.
/// </summary>
public static class DashboardLayout
{
    public static void Build(UiHost host, TilvoApp app)
    {
        var canvas = Common.ScreenCanvas(host);

        canvas.Add(new Panel("TopBar") { Color = Theme.Surface }).TopBand(0, 300);
        // In the bar, centred, with room on both sides for the back button.
        Common.Text(canvas, "Title", "Wallet", Theme.HeadingSize, Theme.Text).TopBand(90, 120, 500, 500);
        var back = canvas.Add(new Button("BackButton") { Color = Theme.SurfaceRaised, CornerRadius = 60 });
        back.At(new Vec2(0, 1), new Vec2(0, 1), 90, -90, 380, 120);
        var backText = Common.Text(back, "Text", "Sign out", Theme.SmallSize, Theme.Text);
        backText.Wrap = false;
        backText.Stretch(24, 0, 24, 0);

        var card = canvas.Add(new Panel("Account") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        card.TopBand(420, 420, Theme.Margin, Theme.Margin);
        var caption = Common.Text(card, "Caption", "Signed in as", Theme.SmallSize, Theme.Muted);
        caption.HAlign = HAlign.Left;
        caption.TopBand(70, 90, 80, 80);
        // The user's ID is shown as the server gave it, not as a term.
        var who = card.Add(new Label("username", LoginScript.Instance?.user?.username ?? "")
            { FontSize = Theme.HeadingSize, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false });
        who.TopBand(180, 150, 80, 80);

        back.AddListener(() => host.OpenScreen(TilvoApp.LoginScene));

        ModalLayout.Attach(canvas);
        Common.ExitNotice(host);
        PinLayout.Build(host);
    }
}
