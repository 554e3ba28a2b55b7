using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Tests.Shell;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Tests.Dialogs;

/// <summary>Escape closes what is on top as its way back would, and is the phone's back key only when nothing is open.</summary>
public sealed class EscapeTests
{
    // A caption with "*" has an action, with "!" an action that commits.
    public static TheoryData<string[], int, bool> Kinds => new()
    {
        // buttons, the slot Escape presses (-1: the dialog closes without a press), whether an action runs
        { ["OK"], 0, false },                                         // an alert: as its OK
        { ["CANCEL", "ZEQ to WZEQ*", "WZEQ to ZEQ*"], 0, false },     // the swap dialog: its cancel
        { ["CONFIRM*", "CANCEL"], 1, false },                         // a confirmation that moves money: its cancel
        { ["RESET*", "BACK"], 1, false },
        { ["BACK*"], 0, true },                                       // an outcome whose one button goes back
        { ["CONFIRM!"], -1, false },                                  // a form's confirm is never pressed by Escape
        { ["SEND*", "SAVE*"], -1, false },
        { [], -1, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Escape_presses_the_way_back_of_each_kind_of_dialog(string[] captions, int pressed, bool acts)
    {
        var f = new DialogFixture();
        var ran = new List<string>();
        var buttons = captions.Select(c => new ModalButton
        {
            Text = c.TrimEnd('*', '!'),
            Callback = c.EndsWith('*') || c.EndsWith('!') ? () => ran.Add(c) : null,
            Commits = c.EndsWith('!'),
        }).ToArray();
        f.Raise(() => ModalManager.Show("ALERT", "below", [new ModalButton { Text = "OK" }]));
        f.Raise(() => ModalManager.Show("ALERT", "body", buttons));

        Gestures.Send(f.Host, new BackKey()); // what the window posts for Escape

        // Only the top dialog goes; the one below stays for the next Escape.
        Assert.Equal("below", DialogFixture.TextOf(Assert.Single(f.Dialogs), "m_Body"));
        Assert.Equal(acts ? [captions[pressed]] : [], ran);
        Assert.Equal(0, f.ScreenPresses);
        Assert.False(f.Host.BackReleasedThisFrame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_nothing_left_to_close_Escape_is_the_back_key_and_twice_quits(bool keyPressed)
    {
        var f = new ShellFixture();
        void Escape() => Gestures.Send(f.Host, keyPressed ? new KeyPressed(Key.Escape) : new BackKey());

        // The registration panel over the sign-in screen, and a dialog above it.
        f.Click("ShowRegister");
        f.Host.Run(() => LoginScript.Instance!.ShowResetPassword());
        Escape();
        Assert.Empty(f.Dialogs);
        Assert.Equal(0, f.NoticePanel.Color.A);
        Escape();
        Assert.False(f.IsShown("PanelRegister"));
        Assert.Equal(0, f.NoticePanel.Color.A);

        Escape();
        Assert.Equal(1, f.NoticePanel.Color.A);
        Assert.False(f.Quitted);
        Escape();
        Assert.True(f.Quitted);
    }
}
