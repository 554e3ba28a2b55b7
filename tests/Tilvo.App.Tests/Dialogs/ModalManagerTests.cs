/*
 * Follows ModalManager.Show from finding a dialog by its identifier, through filling its button
 * slots, to running the pressed button's callback and closing. Show is static and works on
 * whichever manager is active, so a test first builds a DialogFixture, whose screen attaches a
 * dialog layer. It then raises dialogs, sends presses through the host's hit test, and reads the
 * open dialogs and logged errors from the fixture. Open dialogs are listed oldest first, so f.Top
 * is the newest.
 */
using Tilvo.App.Dialogs;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Dialogs;

public sealed class ModalManagerTests
{
    /// <summary>
    /// Compiles as content but is not the type the default dialog casts to, which forces the cast
    /// to fail.
    /// </summary>
    private sealed class OtherContent : ModalContentBase { }

    /// <summary>
    /// Buttons without a callback: pressing one only closes its dialog.
    /// </summary>
    private static ModalButton[] Buttons(params string[] captions) =>
        captions.Select(c => new ModalButton { Text = c }).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void GenericDialogShowsItsTextsAsGivenAndOnlyTheSlotsItIsGiven(int count)
    {
        var f = new DialogFixture();
        var captions = new[] { "Yes", "No" }.Take(count).ToArray();

        // "ALERT" is a term with a Korean translation, so seeing it unchanged in the body shows
        // that Show does not translate. The markup in the title must pass through untouched too.
        f.Raise(() => ModalManager.Show("<size=70%>ZEQ</size> sent", "ALERT", Buttons(captions)));

        var dialog = Assert.Single(f.Dialogs);
        Assert.Equal("<size=70%>ZEQ</size> sent", DialogFixture.TextOf(dialog, "m_Title"));
        Assert.Equal("ALERT", DialogFixture.TextOf(dialog, "m_Body")); // not translated: callers translate
        var shown = DialogFixture.ShownSlots(dialog);
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"m_Buttons[{i}]"), shown.Select(b => b.Name));
        Assert.Equal(captions, shown.Select(b => b.Caption!.Text));

        // Pressing beside the card or Enter on a dialog without buttons closes nothing.
        f.PressAt(5, 5);
        // Sent only when there are no buttons, because Enter would otherwise press the first one
        // and close the dialog.
        if (count == 0) f.PressEnter();
        Assert.Same(dialog, Assert.Single(f.Dialogs));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void OneButtonSpansTheRowAndTwoShareItSideBySide()
    {
        var f = new DialogFixture();
        f.Raise(() => ModalManager.Show("t", "b", Buttons("OK")));
        f.Raise(() => ModalManager.Show("t", "b", Buttons("Yes", "No")));
        // The older dialog has one button, the newer has two.
        var (single, pair) = (f.Dialogs[0], f.Dialogs[1]);

        var row = single.Find("Buttons")!.ScreenRect;
        var only = DialogFixture.Slot(single, 0).ScreenRect;
        Assert.Equal(row.X, only.X, 0.5f);
        Assert.Equal(row.W, only.W, 0.5f);

        var (left, right) = (DialogFixture.Slot(pair, 0).ScreenRect, DialogFixture.Slot(pair, 1).ScreenRect);
        Assert.Equal(left.W, right.W, 0.5f);
        Assert.Equal(left.Y, right.Y, 0.5f);
        // The pair is measured against the row of the single-button dialog, which relies on both
        // dialogs being laid out at the same place and size.
        Assert.Equal(row.X, left.X, 0.5f);
        Assert.Equal(row.Right, right.Right, 0.5f);
        Assert.True(left.Right < right.X);

        var card = pair.Find("Card")!.ScreenRect;
        Assert.True(card.X > 0 && card.Right < f.Host.ViewSize.Width, "the card sits inside the screen");
    }

    /// <summary>
    /// Near misses on purpose: another case, a trailing space, and a name this test's database
    /// lacks. The lookup has to match exactly, without trimming or ignoring case.
    /// </summary>
    [Theory]
    [InlineData("swap")]
    [InlineData("default")]
    [InlineData("Default ")]
    [InlineData("RESET PASSWORD")]
    public void AnUnknownIdentifierShowsNothingAndLogsItAsAsked(string identifier)
    {
        var f = new DialogFixture(new ModalDatabase(
        [
            new ModalData(DialogIds.Default, GenericModal.Create),
            new ModalData("SWAP", GenericModal.Create),
        ]));
        bool ran = false;

        var modal = f.Raise(() => ModalManager.Show(identifier, new GenericModalContent { Title = "t" },
            [new ModalButton { Text = "OK", Callback = () => ran = true }]));

        Assert.Null(modal);
        Assert.Empty(f.Dialogs);
        // When nothing is shown, Show returns null and the button's callback is not run in its
        // place.
        Assert.False(ran);
        Assert.Equal(
            ["Error! Failed to get a modal prefab with the identifier: " + identifier + ". Ensure that the identifier matches the one in the database"],
            f.Errors);
    }

    [Fact]
    public void TheFirstOfTwoEntriesWithTheSameIdentifierIsShown()
    {
        // Both SWAP entries build the same kind of dialog, so the widget's name is the only way to
        // tell which entry was used.
        static Func<Widget> Named(string name) => () => { var w = GenericModal.Create(); w.Name = name; return w; };
        var f = new DialogFixture(new ModalDatabase(
        [
            new ModalData(DialogIds.Default, GenericModal.Create),
            new ModalData("SWAP", Named("First")),
            new ModalData("SWAP", Named("Second")),
        ]));

        var modal = f.Raise(() => ModalManager.Show("SWAP", new GenericModalContent(), Buttons("OK")));

        Assert.NotNull(modal);
        Assert.Equal("First", Assert.Single(f.Dialogs).Name);
        // The id is the identifier, then "#" and a further part, so dialogs with the same
        // identifier can still be told apart.
        Assert.StartsWith("SWAP#", f.Top.DialogId);
    }

    /// <summary>
    /// Too many buttons is logged, not thrown: the dialog still opens with B0 and B1, and B2 is
    /// dropped. Both remaining slots are tried, so each must run its own callback.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ThreeButtonsOnTwoSlotsShowTheFirstTwoAndBothWork(int pressed)
    {
        var f = new DialogFixture();
        var presses = new List<int>();
        // Each callback captures its own i, since it is the lambda's parameter, so a press records
        // the index of the button that was given.
        var buttons = Enumerable.Range(0, 3).Select(i => new ModalButton { Text = $"B{i}", Callback = () => presses.Add(i) }).ToArray();

        f.Raise(() => ModalManager.Show("t", "b", buttons));

        Assert.Equal(
            ["Maximum number of buttons of this modal is 2. But 3 ModalButton was given. To display all buttons increase the size of the button array to at least 3"],
            f.Errors);
        var dialog = Assert.Single(f.Dialogs);
        Assert.Equal(["B0", "B1"], DialogFixture.ShownSlots(dialog).Select(b => b.Caption!.Text));

        f.Press(DialogFixture.Slot(dialog, pressed));

        Assert.Equal([pressed], presses);
        Assert.Empty(f.Dialogs);
    }

    [Fact]
    public void TheActionRunsOnTheOpenDialogAndTheDialogClosesAfterTheClick()
    {
        var f = new DialogFixture();
        // Declared ahead of the Show call because the callback reads it. It is assigned once the
        // dialog is up, before the press runs the callback.
        Widget? dialog = null;
        bool? openDuringAction = null;
        Button? slot = null;

        f.Raise(() => ModalManager.Show("t", "b",
            [new ModalButton { Text = "Go", Callback = () => openDuringAction = !dialog!.IsDestroyed && dialog.Visible }]));
        dialog = f.Top;
        slot = DialogFixture.Slot(dialog, 0);
        f.Press(slot);

        Assert.True(openDuringAction);
        Assert.True(dialog.IsDestroyed);
        Assert.Empty(f.Dialogs);
        // Closing also takes the listeners off the slot, so a reference kept to it can no longer
        // trigger the action.
        Assert.Equal(0, slot.ListenerCount);
        Assert.Equal(0, f.ScreenPresses);
    }

    [Fact]
    public void AnAlertRaisedByAnActionOpensOnTopAndTheFirstDialogClosesRightAfter()
    {
        var f = new DialogFixture();
        List<string?>? duringAction = null;
        f.Raise(() => ModalManager.Show("Confirm", "Send?",
            [new ModalButton
            {
                Text = "Send",
                Callback = () =>
                {
                    Dialog.Alert("Welcome to Tilvo");
                    // Copied as a list while the callback runs, because the first dialog leaves
                    // the layer soon afterwards.
                    duringAction = f.Layer.Children.Select(c => c.DialogId).ToList();
                },
            }]));
        var first = f.Top;

        f.Press(DialogFixture.Slot(first, 0));

        // Both dialogs were on the layer during the action, the new alert after, and so above, the
        // one that raised it.
        Assert.Equal([first.DialogId, f.Top.DialogId], duringAction);
        var alert = Assert.Single(f.Dialogs);
        Assert.NotSame(first, alert);
        // Unlike ModalManager.Show, Dialog.Alert translates its body term.
        Assert.Equal("틸보에 오신 것을 환영합니다", DialogFixture.TextOf(alert, "m_Body"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AButtonThatKeepsTheDialogOpenActsOnTheFirstPressOnly()
    {
        var f = new DialogFixture();
        int kept = 0, closing = 0;
        f.Raise(() => ModalManager.Show("t", "b",
        [
            new ModalButton { Text = "Stay", Callback = () => kept++, CloseModalOnClick = false },
            new ModalButton { Text = "Close", Callback = () => closing++ },
        ]));
        var dialog = f.Top;

        // Three tries on the same slot, the last by Enter, may count only once: a button is used
        // up by its first press even if its dialog stays open. This keeps a quick double press
        // from running an action twice.
        f.Press(DialogFixture.Slot(dialog, 0));
        f.Press(DialogFixture.Slot(dialog, 0));
        f.PressEnter(); // the first slot is also the default one

        Assert.Equal(1, kept);
        Assert.Same(dialog, Assert.Single(f.Dialogs));
        Assert.True(DialogFixture.Slot(dialog, 0).Visible);

        // Using up one slot leaves the other working, so the dialog can still be closed.
        f.Press(DialogFixture.Slot(dialog, 1));
        Assert.Equal((1, 1), (kept, closing));
        Assert.Empty(f.Dialogs);
        Assert.Equal(0, f.ScreenPresses);
    }

    /// <summary>
    /// The title and body are translated in every row, but the button is only when Alerts.Ok is
    /// passed; with null it keeps the plain "OK". In English both ways give the same caption, so
    /// the Korean rows are the ones that show the difference.
    /// </summary>
    [Theory]
    [InlineData("Korean", false, "알림", "틸보에 오신 것을 환영합니다", "OK")]
    [InlineData("Korean", true, "알림", "틸보에 오신 것을 환영합니다", "확인")]
    [InlineData("English", false, "ALERT", "Welcome to Tilvo", "OK")]
    [InlineData("English", true, "ALERT", "Welcome to Tilvo", "OK")]
    public void TheStandardAlertHasTheAlertTitleTheBodyTermAndOneClosingButton(
        string language, bool translated, string title, string body, string ok)
    {
        var f = new DialogFixture();
        f.Host.Localization.CurrentLanguage = language;

        f.Raise(() => { _ = Dialog.Alert("Welcome to Tilvo", translated ? Alerts.Ok : null); });

        var alert = Assert.Single(f.Dialogs);
        Assert.Equal(title, DialogFixture.TextOf(alert, "m_Title"));
        Assert.Equal(body, DialogFixture.TextOf(alert, "m_Body"));
        Assert.Equal([ok], DialogFixture.ShownSlots(alert).Select(b => b.Caption!.Text));
        f.Press(DialogFixture.Slot(alert, 0));
        Assert.Empty(f.Dialogs);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TwoAlertsStackAndEachClosesByItsOwnButton()
    {
        var f = new DialogFixture();
        f.Raise(() => Dialog.Alert("Tilvo"));
        f.Raise(() => Dialog.Alert("Welcome to Tilvo"));
        var (older, newer) = (f.Dialogs[0], f.Dialogs[1]);
        // The ids differ although both dialogs are standard alerts, and a slot carries the id of
        // the dialog it belongs to.
        Assert.NotEqual(older.DialogId, newer.DialogId);
        Assert.Equal(newer.DialogId, DialogFixture.Slot(newer, 0).OwningDialog);

        // Both buttons sit at the same spot; the newer alert takes the press.
        var r = DialogFixture.Slot(older, 0).ScreenRect;
        Assert.Same(DialogFixture.Slot(newer, 0), f.Host.HitTest(r.X + r.W / 2, r.Y + r.H / 2));
        // Aims at the older alert's button, but the newer one lies over it and takes the press, so
        // the older alert is what remains. The same press repeated below then reaches it.
        f.Press(DialogFixture.Slot(older, 0));
        Assert.Equal([older], f.Dialogs);

        f.Press(DialogFixture.Slot(older, 0));
        Assert.Empty(f.Dialogs);
    }

    [Fact]
    public void EnterPressesTheMainButtonOfTheTopDialogOnly()
    {
        var f = new DialogFixture();
        var presses = new List<string>();
        // Puts the dialog's name into each entry, so the list shows which dialog acted as well as
        // which button.
        ModalButton[] Described(string dialog) =>
        [
            new ModalButton { Text = "Yes", Callback = () => presses.Add(dialog + " yes") },
            new ModalButton { Text = "No", Callback = () => presses.Add(dialog + " no") },
        ];
        f.Raise(() => ModalManager.Show("t", "b", Described("older")));
        f.Raise(() => ModalManager.Show("t", "b", Described("newer")));

        // Each Enter runs slot 0 of the dialog on top at that moment. The first closes "newer",
        // which makes "older" the target of the second.
        f.PressEnter();
        f.PressEnter();

        Assert.Equal(["newer yes", "older yes"], presses);
        Assert.Empty(f.Dialogs);
    }

    [Fact]
    public void ADialogTakesPressesMeantForTheScreenBelow()
    {
        var f = new DialogFixture();
        var below = f.Host.AllWidgets().Single(w => w.Name == "ScreenButton");
        f.Raise(() => Dialog.Alert("Tilvo"));

        // The button below fills the screen, so both its centre and the corner at 5, 5 would hit
        // it if the dialog did not cover the whole view.
        f.Press(below);
        f.PressAt(5, 5);
        Assert.Equal(0, f.ScreenPresses);

        f.Press(DialogFixture.Slot(f.Top, 0));
        // The same corner press now gets through, which shows that the zero above came from the
        // dialog and not from a press that missed.
        f.PressAt(5, 5);
        Assert.Equal(1, f.ScreenPresses);
    }

    [Fact]
    public void ContentOfAnotherKindFailsAndLeavesNoDialogBehind()
    {
        var f = new DialogFixture();

        // Show is called directly, so the failed cast is caught right here.
        Assert.Throws<InvalidCastException>(() => ModalManager.Show(DialogIds.Default, new OtherContent(), Buttons("OK")));
        f.Host.Frame();

        Assert.Empty(f.Dialogs);
        // Looks for a leftover that f.Dialogs might not list: anything still covering the screen
        // would swallow this press.
        f.PressAt(5, 5);
        Assert.Equal(1, f.ScreenPresses);
    }

    [Fact]
    public void TheManagerIsActiveOnlyWhileItsScreenIsOpen()
    {
        var f = new DialogFixture();
        f.Raise(() => Dialog.Alert("Tilvo"));
        // Kept because opening the dialog screen again makes the fixture's Layer point to a new
        // widget.
        var oldLayer = f.Layer;

        f.Open(DialogFixture.WithoutDialogs);
        Assert.Empty(f.Dialogs); // closing the screen ends its dialogs too
        // The plain screen attaches no dialog layer, so there is no active manager and Show throws
        // instead of returning null.
        Assert.Throws<InvalidOperationException>(() => ModalManager.Show("t", "b", []));

        f.Open(DialogFixture.WithDialogs);
        f.Raise(() => Dialog.Alert("Tilvo"));
        Assert.NotSame(oldLayer, f.Layer);
        // The alert must hang on the new layer; a manager left over from the first screen would
        // put it elsewhere.
        Assert.Same(f.Layer, Assert.Single(f.Dialogs).Parent);
    }

    [Fact]
    public void ANewHostStartsWithoutAnActiveManager()
    {
        // Leaves a manager active, since its dialog screen is never closed. Building the next host
        // has to clear it; otherwise Show would reach into the old host and not throw.
        _ = new DialogFixture();
        _ = new Toolkit.Runtime.UiHost(new Toolkit.Headless.HeadlessServices().Build(new Toolkit.Services.Localization()));

        Assert.Throws<InvalidOperationException>(() => ModalManager.Show("t", "b", []));
    }
}
