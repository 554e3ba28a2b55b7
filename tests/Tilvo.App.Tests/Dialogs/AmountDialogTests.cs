/*
 * Drives the dialogs shown as RECEIVE and SWAP through a headless host with presses, keys and
 * typed characters, and checks the labels, the caller's content record and the log. The receive
 * tests start at OpenReceive, which raises the dialog with two rates given as text; the typing
 * helpers then post input and run a frame. The receive dialog writes ZEQ and KRW into the content
 * record as soon as a text converts, while InputText is filled only on the way to an action
 * button's callback. The swap dialog hands over InputText alone and converts nothing.
 */
using Tilvo.App.Dialogs;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Dialogs;

public sealed class AmountDialogTests
{
    /// <summary>
    /// With this rate and the price below, 10000 KRW comes to 10000 / 1300 = 7.69 USDT and then
    /// 7.69 / 0.5 = 15.38 ZEQ.
    /// </summary>
    private const string Rate = "1300";
    private const string Price = "0.5";

    /// <summary>
    /// The rates stay text, and may be null or unreadable, because the dialog does the parsing. The
    /// dialog, the button callback and the test all hold the same content instance, so a test sees
    /// what the dialog writes into it. RECEIVE is slot 0 and BACK, which has no callback, is slot
    /// 1.
    /// </summary>
    private static (DialogFixture F, ReceiveModalContent Content, Widget Dialog) OpenReceive(
        string? usdtKrw = Rate, string? zeqUsdt = Price, Action<ReceiveModalContent>? onReceive = null)
    {
        var f = new DialogFixture();
        var content = new ReceiveModalContent { ZEQ = "0", usdtKrw = usdtKrw, zeqUsdt = zeqUsdt };
        f.Raise(() => ModalManager.Show("RECEIVE", content,
        [
            new ModalButton { Text = "RECEIVE", Callback = () => onReceive?.Invoke(content) },
            new ModalButton { Text = "BACK" },
        ]));
        return (f, content, f.Top);
    }

    private static InputField Input(Widget dialog) => dialog.Find<InputField>("m_Input")!;

    /// <summary>Types as a person does: focus by a press, then one character at a time.</summary>
    private static void Type(DialogFixture f, InputField input, string text)
    {
        f.Press(input);
        // One event for each character, so the dialog also meets the prefixes: "50" is seen as "5"
        // first.
        foreach (var ch in text) f.Host.Post(new TextTyped(ch.ToString()));
        f.Host.Frame();
    }

    private static void Backspace(DialogFixture f, int times)
    {
        // The keys are queued together and handled one after another in a single frame, so every
        // shorter text on the way still reaches the dialog.
        for (int i = 0; i < times; i++) f.Host.Post(new KeyPressed(Key.Backspace));
        f.Host.Frame();
    }

    /// <summary>Selects everything and types over it, so no empty text passes in between.</summary>
    private static void ClearAndType(DialogFixture f, InputField input, string text)
    {
        f.Press(input);
        f.Host.Post(new KeyPressed(Key.A, Ctrl: true));
        // With an empty text the loop below posts nothing and the old text would stay selected, so
        // a Backspace has to remove it.
        if (text.Length == 0) f.Host.Post(new KeyPressed(Key.Backspace));
        foreach (var ch in text) f.Host.Post(new TextTyped(ch.ToString()));
        f.Host.Frame();
    }

    /// <summary>
    /// Successful conversions log their USDT step at this level; failed ones are read from f.Errors
    /// instead.
    /// </summary>
    private static List<string> InfoLines(DialogFixture f) =>
        f.Services.LogLines.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    [Fact]
    public void OpeningShowsZeroAndLeavesTheCallersAmountsAlone()
    {
        var (f, content, dialog) = OpenReceive();

        Assert.Equal("0", Input(dialog).Text);
        Assert.Equal("0 WZEQ", DialogFixture.TextOf(dialog, "m_ZEQ"));
        // KRW stays null until a first conversion, so null here, together with the empty info log
        // below, shows that putting the initial "0" into the input converts nothing.
        Assert.Equal(("0", null), (content.ZEQ, content.KRW));
        Assert.Equal(["m_Buttons[0]", "m_Buttons[1]"], DialogFixture.ShownSlots(dialog).Select(b => b.Name));
        Assert.Empty(f.Errors);
        Assert.Empty(InfoLines(f));
    }

    /// <summary>
    /// The expected digits are those of single precision: 10000 / 1300 / 0.5 gives 15.38461, where
    /// double would print many more digits. Large results switch to exponent form: 130000000000 /
    /// 1300 = 100000000 is written 1E+08, and dividing by 0.5 gives 2E+08.
    /// </summary>
    [Theory]
    [InlineData("10000", "7.692307", "15.38461")]
    [InlineData("1", "0.0007692308", "0.001538462")]
    [InlineData("130000000000", "1E+08", "2E+08")]
    public void TypingConvertsAtOnceInSinglePrecision(string krw, string usdt, string zeq)
    {
        var (f, content, dialog) = OpenReceive();

        ClearAndType(f, Input(dialog), krw);

        Assert.Equal(zeq + " WZEQ", DialogFixture.TextOf(dialog, "m_ZEQ"));
        // The record holds the bare number, without the unit the label adds, and KRW holds the
        // text as typed.
        Assert.Equal((zeq, krw), (content.ZEQ, content.KRW));
        // Earlier prefixes convert too, so only the last line belongs to the whole text.
        Assert.Equal("usdt =" + usdt, InfoLines(f)[^1]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheAmountTakesTheKeysAtOnceAndTheFirstReplacesTheZero()
    {
        var (f, content, dialog) = OpenReceive();

        // No press comes first, so this works only if the dialog gives its input the focus on
        // opening. The text arrives as one event and must replace the "0"; merely adding to it
        // would give "010000".
        f.Host.Post(new TextTyped("10000"));
        f.Host.Frame();

        Assert.Equal("10000", Input(dialog).Text);
        Assert.Equal(("15.38461", "10000"), (content.ZEQ, content.KRW));
    }

    [Fact]
    public void AnEmptiedInputKeepsTheLastAmountThatConverted()
    {
        var (f, content, dialog) = OpenReceive();
        var input = Input(dialog);
        ClearAndType(f, input, "5000");

        // The text passes through "500", "50" and "5" before it is empty. The last step fails, and
        // a failure must leave the label, ZEQ and KRW as they were, so the two amounts still
        // belong together.
        Backspace(f, 4);

        Assert.Equal("", input.Text);
        // "5" is the last text that converted: 5 / 1300 / 0.5.
        Assert.Equal("0.007692308 WZEQ", DialogFixture.TextOf(dialog, "m_ZEQ"));
        Assert.Equal(("0.007692308", "5"), (content.ZEQ, content.KRW));
        Assert.Equal("Could not convert the amount: the amount \"\" is not a number", f.Errors[^1]);
    }

    /// <summary>
    /// Each row spoils one rate and leaves the other usable. "NaN" parses as a number, so it is
    /// turned down by the check for a rate above 0, unlike "n/a", which does not parse. In the last
    /// row both rates pass, but 50 / 1300 / 1e-43 is about 3.8E+41, beyond the single-precision
    /// limit of about 3.4E+38, so the result itself is refused.
    /// </summary>
    [Theory]
    [InlineData(null, Price, "the USDT rate in KRW is missing or not a number")]
    [InlineData("", Price, "the USDT rate in KRW is missing or not a number")]
    [InlineData(Rate, null, "the ZEQ rate in USDT is missing or not a number")]
    [InlineData(Rate, "n/a", "the ZEQ rate in USDT is missing or not a number")]
    // A rate of 0 or below would give an infinite or negative amount, one nobody can pay: it converts nothing.
    [InlineData("0", Price, "the USDT rate in KRW is not a number above 0")]
    [InlineData("-1300", Price, "the USDT rate in KRW is not a number above 0")]
    [InlineData("NaN", Price, "the USDT rate in KRW is not a number above 0")]
    [InlineData(Rate, "0", "the ZEQ rate in USDT is not a number above 0")]
    [InlineData(Rate, "1e-43", "the amount \"50\" comes to no finite coin amount at these rates")]
    public void WithoutUsableRatesNothingChanges(string? usdtKrw, string? zeqUsdt, string why)
    {
        var (f, content, dialog) = OpenReceive(usdtKrw, zeqUsdt);

        // The prefix "5" fails as well, which is why the check below reads only the last error,
        // the one for "50".
        Type(f, Input(dialog), "50");

        Assert.Equal("0 WZEQ", DialogFixture.TextOf(dialog, "m_ZEQ"));
        Assert.Equal(("0", null), (content.ZEQ, content.KRW));
        Assert.Equal("Could not convert the amount: " + why, f.Errors[^1]);
    }

    [Fact]
    public void TheReceiveButtonsActionReadsTheTypedTextAndTheLastConversion()
    {
        (string Input, string? ZEQ, string? KRW)? seen = null;
        // The values are copied while the callback runs, so the test fails if the dialog fills
        // InputText only after calling it.
        var (f, _, dialog) = OpenReceive(onReceive: c => seen = (c.InputText, c.ZEQ, c.KRW));
        ClearAndType(f, Input(dialog), "10000");

        f.Press(DialogFixture.Slot(dialog, 0));

        Assert.Equal(("10000", "15.38461", "10000"), seen);
        Assert.Empty(f.Dialogs);
    }

    /// <summary>
    /// This concerns InputText only: "7" has already been converted into ZEQ and KRW while it was
    /// typed, and going back does not have to undo that.
    /// </summary>
    [Fact]
    public void BackWritesNothingBack()
    {
        var (f, content, dialog) = OpenReceive();
        ClearAndType(f, Input(dialog), "7");

        f.Press(DialogFixture.Slot(dialog, 1));

        Assert.Equal("", content.InputText);
        Assert.Empty(f.Dialogs);
    }

    /// <summary>
    /// A null row leaves the input untouched, so its initial "0" is handed over. The empty and the
    /// negative text show that the dialog passes on what was typed without checking it.
    /// </summary>
    [Theory]
    [InlineData(null, "0")]
    [InlineData("", "")]
    [InlineData("12.5", "12.5")]
    [InlineData("-3", "-3")]
    public void TheSwapDialogHandsTheTypedTextToTheChosenDirection(string? typed, string expected)
    {
        var f = new DialogFixture();
        var content = new SwapModalContent { ZEQ = "0" };
        var pressed = new List<(string Direction, string InputText)>();
        f.Raise(() => ModalManager.Show("SWAP", content,
        [
            new ModalButton { Text = "CANCEL" },
            new ModalButton { Text = "ZEQ to WZEQ", Callback = () => pressed.Add(("to WZEQ", content.InputText)) },
            new ModalButton { Text = "WZEQ to ZEQ", Callback = () => pressed.Add(("to ZEQ", content.InputText)) },
        ]));
        var dialog = f.Top;
        var input = Input(dialog);
        Assert.Equal("0", input.Text);
        Assert.Equal(["CANCEL", "ZEQ to WZEQ", "WZEQ to ZEQ"], Enumerable.Range(0, 3).Select(i => DialogFixture.Slot(dialog, i).Caption!.Text));
        if (typed is not null) ClearAndType(f, input, typed);

        // Slot 2 is the second direction. The list must then hold exactly one entry, so the other
        // direction's callback did not run.
        f.Press(DialogFixture.Slot(dialog, 2));

        Assert.Equal([("to ZEQ", expected)], pressed);
        Assert.Equal("0", content.ZEQ); // the swap dialog converts nothing
        Assert.Empty(f.Dialogs);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// CANCEL has no callback; its press closes the dialog, and the typed "10" must not reach
    /// InputText.
    /// </summary>
    [Fact]
    public void CancellingTheSwapWritesNothingBack()
    {
        var f = new DialogFixture();
        var content = new SwapModalContent();
        f.Raise(() => ModalManager.Show("SWAP", content,
            [new ModalButton { Text = "CANCEL" }, new ModalButton { Text = "ZEQ to WZEQ", Callback = () => { } }]));
        ClearAndType(f, Input(f.Top), "10");

        f.Press(DialogFixture.Slot(f.Top, 0));

        Assert.Equal("", content.InputText);
        Assert.Empty(f.Dialogs);
    }

    [Theory]
    [InlineData("RECEIVE")]
    [InlineData("SWAP")]
    public void EachAmountDialogTakesOnlyItsOwnContentRecord(string identifier)
    {
        var f = new DialogFixture();
        // Picks the other dialog's record. Both derive from ModalContentBase, so the compiler
        // accepts the mismatch and it shows only at run time, as a failed cast.
        ModalContentBase wrong = identifier == "RECEIVE" ? new SwapModalContent() : new ReceiveModalContent();

        Assert.Throws<InvalidCastException>(() => ModalManager.Show(identifier, wrong, []));
        // A frame runs before the check, so it looks at the settled state after the failed Show.
        f.Host.Frame();
        Assert.Empty(f.Dialogs);
    }
}
