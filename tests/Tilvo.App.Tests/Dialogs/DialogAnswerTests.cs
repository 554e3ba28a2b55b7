/*
 * Checks how a flow awaiting a dialog is resumed: with the pressed ModalButton while that dialog
 * is still open, or with null when its screen goes away. A FlowOwner starts the flow inside
 * Host.Run, and the test then presses a button or changes the screen.
 */
using Tilvo.App.Dialogs;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Dialogs;

/// <summary>A flow that awaits a dialog's answer.</summary>
public sealed class DialogAnswerTests
{
    [Fact]
    public void The_flow_goes_on_with_the_pressed_button_before_the_dialog_closes()
    {
        var f = new DialogFixture();
        var owner = f.Layer.Add(new Widget("Flow")).AddBehaviour(new FlowOwner());
        var yes = new ModalButton { Text = "Yes" };
        ModalButton? pressed = null;
        // Tells a flow that never resumed from one that found no open dialog.
        int openWhenAnswered = -1;
        f.Host.Run(() => owner.StartTask(async cancel =>
        {
            pressed = await Dialog.Show("Title", "Body", new ModalButton { Text = "No" }, yes);
            openWhenAnswered = f.Dialogs.Count;
            _ = Dialog.Alert("Welcome to Tilvo");
        }));
        // A flow waiting for its answer does not keep the host busy.
        Assert.True(f.Host.IsIdle);

        f.Click("m_Buttons[1]");

        Assert.Same(yes, pressed);
        Assert.Equal(1, openWhenAnswered);
        // What the flow raised then is what is left: the asking dialog closed after it.
        Assert.Equal(f.Host.Localization.Get("Welcome to Tilvo"), DialogFixture.TextOf(Assert.Single(f.Dialogs), "m_Body"));
        Assert.True(f.Host.IsIdle);
    }

    [Fact]
    public void A_dialog_that_goes_with_its_screen_answers_none()
    {
        var f = new DialogFixture();
        // Hung on the persistent root, not the dialog layer, so the flow is not removed with the
        // screen and can still receive its null.
        var owner = f.Host.PersistentRoot.Add(new Widget("Flow")).AddBehaviour(new FlowOwner());
        var answers = new List<ModalButton?>();
        f.Host.Run(() => owner.StartTask(async _ => answers.Add(await Dialog.Alert("Welcome to Tilvo"))));

        f.Open(DialogFixture.WithoutDialogs);

        Assert.Equal([null], answers);
        Assert.True(f.Host.IsIdle);
    }
}
