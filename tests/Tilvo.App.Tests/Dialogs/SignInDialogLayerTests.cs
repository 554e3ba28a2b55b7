/*
 * Starts the whole app headless, raises an alert over its first screen and checks that the alert
 * sits in the last child of the scene's single canvas, the layer above its siblings.
 */
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Tests.Dialogs;

public sealed class SignInDialogLayerTests
{
    [Fact]
    public void TheSignInScreenRaisesAlertsAboveEverythingOnIt()
    {
        var hs = new HeadlessServices();
        var host = new UiHost(hs.Build(HostFixture.Strings()));
        new TilvoApp(host, new TilvoSettings(new Uri("http://127.0.0.1:9/"), "http://127.0.0.1:9/tx/", "http://127.0.0.1:9/store")).Start();

        host.Run(() => Dialog.Alert("Welcome to Tilvo"));

        var dialog = Assert.Single(host.AllWidgets(), w => w.DialogId is not null);
        var canvas = Assert.Single(host.SceneRoot.Children);
        // A layer added after this one would cover the alert.
        Assert.Same(canvas.Children[^1], dialog.Parent);
        Assert.Equal("알림", dialog.Find<Toolkit.Widgets.Label>("m_Title")!.Text);
    }
}
