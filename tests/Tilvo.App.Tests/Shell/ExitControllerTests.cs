/*
 * Checks the back key's two-press exit: the first press opens a window of about three seconds and
 * shows a fading notice, and a second press inside it quits. Each test drives its own
 * ShellFixture, sending back keys and waiting through it, then reads the quit flag and the colours
 * of the notice's panel and text. The cases also cover pausing, changing screens, drawing order
 * and language.
 */
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Shell;

public sealed class ExitControllerTests
{
    [Theory]
    [InlineData(0.016, true)] // the very next frame
    [InlineData(2.9, true)]   // the notice is still fading
    [InlineData(3.1, false)]  // the window has closed: a new one opens
    public void ASecondPressQuitsOnlyWithinThreeSecondsOfTheFirst(double after, bool quits)
    {
        var f = new ShellFixture();
        f.Back();
        Assert.False(f.Quitted);

        f.Wait(after);
        f.Back();

        Assert.Equal(quits, f.Quitted);
        if (quits) return;
        // In the 3.1 case the second press opened a fresh window with the notice at full opacity.
        // The third press comes 6.0 seconds after the first but 2.9 after the second, so it quits
        // only if the window is counted from the second.
        Assert.Equal(new Rgba(0, 0, 0, 1), f.NoticePanel.Color);
        Assert.Equal(new Rgba(1, 1, 1, 1), f.NoticeText.Color);
        f.Wait(2.9);
        f.Back();
        Assert.True(f.Quitted);
    }

    [Fact]
    public void TheNoticeFadesWhileTheWindowIsOpenAndVanishesAtOnceWhenItCloses()
    {
        var f = new ShellFixture();
        Assert.Equal(0, f.NoticePanel.Color.A);
        Assert.Equal(0, f.NoticeText.Color.A);

        f.Back();
        f.Wait(1);
        float early = f.NoticePanel.Color.A;
        f.Wait(1.8);
        float late = f.NoticePanel.Color.A;
        Assert.InRange(early, 0.01f, 0.99f);
        Assert.InRange(late, 0.01f, early - 0.01f); // a four-second fade is not over before the window closes
        Assert.Equal(late, f.NoticeText.Color.A, 0.001f);

        // Past the window the fade is stopped, not left to run on from where it was.
        f.Wait(0.3);
        // This is 1 + 1.8 + 0.3 = 3.1 seconds after the press, when a four-second fade would still
        // have some way to go. Only alpha drops to zero; the panel stays black and the text white.
        Assert.Equal(new Rgba(0, 0, 0, 0), f.NoticePanel.Color);
        Assert.Equal(new Rgba(1, 1, 1, 0), f.NoticeText.Color);
        // Waiting on to 5.1 seconds passes the fade's full length, so a fade still running would
        // have shown itself.
        f.Wait(2);
        Assert.Equal(0, f.NoticePanel.Color.A);
        Assert.Equal(0, f.NoticeText.Color.A);
        Assert.False(f.Quitted);
    }

    [Fact]
    public void TimeInTheBackgroundDoesNotCloseTheWindow()
    {
        var f = new ShellFixture();
        f.Back();
        f.Wait(1);

        // Of the 12.5 seconds between the presses, 10 are spent paused. The remaining 2.5 fit the
        // window, so the second press quits.
        f.Host.Post(new PauseChanged(true));
        f.Wait(10);
        f.Host.Post(new PauseChanged(false));
        f.Wait(1.5);
        f.Back();

        Assert.True(f.Quitted);
    }

    [Fact]
    public void EachScreenBringsANewControllerThatReplacesTheOldOne()
    {
        var f = new ShellFixture();
        // Exit reads the current static instance, so the old controller must be kept before the
        // screen is reopened.
        var first = f.Exit;
        f.Back(); // leaves a window open on the old screen

        f.Reopen();

        var second = f.Exit;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(first.Widget.IsDestroyed);
        Assert.Single(f.Host.LiveBehaviours.OfType<exitController>());
        Assert.Same(f.Host.PersistentRoot, Assert.Single(f.Host.AllWidgets(), w => w.Name == "exitController").Parent);

        // The newcomer starts idle: the old window went with the old controller.
        Assert.Equal(0, f.NoticePanel.Color.A);
        // No time has passed since the first press, so a window carried over from the old
        // controller would make this one quit.
        f.Back();
        Assert.False(f.Quitted);
        Assert.Equal(1, f.NoticePanel.Color.A);
        f.Wait(2.9);
        f.Back();
        Assert.True(f.Quitted);
    }

    [Fact]
    public void TheNoticeIsDrawnAboveTheScreenAndAboveSurvivorsAddedLater()
    {
        var f = new ShellFixture();
        // The canvas joins the persistent root after the controller and so becomes its last child;
        // the back press must move the notice's widget behind it in the list to draw on top.
        var later = f.Host.PersistentRoot.Add(new Canvas("LaterSurvivor"));
        Assert.Same(later, f.Host.PersistentRoot.Children[^1]);

        f.Back();

        Assert.Same(f.Exit.Widget, f.Host.PersistentRoot.Children[^1]);
        Assert.Null(f.Host.HitTest(f.NoticePanel.ScreenRect.X + 5, f.NoticePanel.ScreenRect.Y + 5)); // it takes no presses
    }

    [Theory]
    [InlineData(Localization.Korean, "뒤로 버튼을 한 번 더 누르면 종료됩니다")]
    [InlineData(Localization.English, "Press back again to exit")]
    public void TheNoticeIsShownInTheCurrentLanguage(string language, string shown)
    {
        var f = new ShellFixture();
        // The language is set after the notice was built and without a back press, so the label
        // has to follow the change even while transparent.
        f.Host.Localization.CurrentLanguage = language;
        Assert.Equal(shown, f.NoticeText.Text);
    }
}
