/*
 * Checks the coin transfer and payment detail dialogs by raising them through ModalManager on a
 * headless host and reading their labels back. The contents come from pipe-separated answers
 * passed through the client's own readers, whose fields are then copied into the content record of
 * the dialog. Raise runs the show call as user-interface work, Top gives the opened dialog, and
 * presses go through the hit test. Results are read from the opened browser addresses, the
 * clipboard, the error lines and the list of open dialogs. ModalManager is called statically, so a
 * fixture has to exist before Show.
 */
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.Core;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Dialogs;

public sealed class DetailDialogTests
{
    /// <summary>
    /// Ends in a slash because the expected link is this text, tx/ and the id joined directly.
    /// </summary>
    private const string Explorer = "https://explorer.example/";
    private const string Address = "0x9f3c1b7e2d4a6c8e0f1a3b5c7d9e1f2a4b6c8d0e";
    private const string Hash = "0x5e8d2c4a6b8f0e1d3c5b7a9f2e4d6c8b0a1f3e5d7c9b2a4f6e8d0c1b3a5f7e9d";

    /// <summary>Takes every text and drops it, as a clipboard owned by another program may.</summary>
    private sealed class DeafClipboard : IClipboard
    {
        /// <summary>
        /// Does not give back what was set, so a copy that reads the clipboard again can tell that
        /// its text was not taken.
        /// </summary>
        public string GetText() => "";
        public void SetText(string text) { }
    }

    /// <summary>
    /// Throws in both directions; the message has to turn up again behind "Copy failed: " in the
    /// log.
    /// </summary>
    private sealed class BrokenClipboard : IClipboard
    {
        public string GetText() => throw new InvalidOperationException("no display");
        public void SetText(string text) => throw new InvalidOperationException("no display");
    }

    private static DialogFixture Fixture(IClipboard? clipboard = null) =>
        new(DialogLayer.Registry(Explorer), clipboard);

    /// <summary>A lookup answer read by the client's own reader, filled as the history rows fill it.</summary>
    private static ReceiveZEQModalContent CoinContent(string title, string txid = Hash)
    {
        // After the kind come id, address, ZEQ, requested amount, fee and date. The figures agree
        // with each other: 10 requested less the 0.5 fee gives 9.5.
        Assert.True(TransactionLookup.TryRead($"zeqexternaltransfer|{txid}|{Address}|9.5|10|0.5|2026-01-02 10:20", out var read));
        var coin = Assert.IsType<CoinDetails>(read);
        return new ReceiveZEQModalContent
        {
            Title = title, ZEQ = coin.ZEQ + " ZEQ", Address = coin.Address, Requested = coin.Requested + " ZEQ",
            Netfee = coin.Netfee + " ZEQ", TXID = coin.TXID, DATE = coin.DATE,
        };
    }

    private static Widget ShowCoin(DialogFixture f, ReceiveZEQModalContent content)
    {
        // The button has no callback, so a press on it could only close the dialog; tests that
        // watch a callback make their own Show call.
        f.Raise(() => ModalManager.Show("RECEIVEZEQ", content, [new ModalButton { Text = "확인" }]));
        return f.Top;
    }

    [Fact]
    public void CoinDetailsShowTheCallersTextsAndLinkAnOnChainId()
    {
        var f = Fixture();
        var dialog = ShowCoin(f, CoinContent("외부 전송"));

        Assert.Equal(
            ["외부 전송", "9.5 ZEQ", Address, "10 ZEQ", "0.5 ZEQ", Hash, "2026-01-02 10:20"],
            new[] { "m_Title", "m_ZEQ", "m_address", "m_Requested", "m_netfee", "m_TXID", "m_DATE" }.Select(n => DialogFixture.TextOf(dialog, n)));
        var txid = dialog.Find<Label>("m_TXID")!;
        // Blue and underlined is how an id that can be opened is told from a plain one, which is
        // white without a line.
        Assert.Equal((new Rgba(0, 0, 1, 1), true), (txid.Color, txid.Underline));
        Assert.True(dialog.Find("txidCopyButton")!.Visible);

        f.Press(dialog.Find("txidClicked")!);

        Assert.Equal([Explorer + "tx/" + Hash], f.Services.Browser.Opened);
        // Following the link leaves the dialog open and puts nothing on top of it.
        Assert.Same(dialog, Assert.Single(f.Dialogs));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("Korean", "내부 전송")]
    [InlineData("English", "Internal Transfer")]
    public void AnInternalTransferIsPlainTextWithoutLinkOrCopy(string language, string title)
    {
        var f = Fixture();
        // Set before the dialog is raised, so that the title is compared with the term of the
        // language under test.
        f.Host.Localization.CurrentLanguage = language;
        var dialog = ShowCoin(f, CoinContent(title));

        var txid = dialog.Find<Label>("m_TXID")!;
        Assert.Equal((new Rgba(1, 1, 1, 1), false), (txid.Color, txid.Underline));
        Assert.False(dialog.Find("txidCopyButton")!.Visible);

        // Presses the id text itself, where a link would react, to show that the plain id does
        // nothing.
        f.Press(txid);

        Assert.Empty(f.Services.Browser.Opened);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheInternalTestFollowsTheCurrentLanguage()
    {
        // The English term shown while Korean is the language is not the Korean title of an internal transfer.
        var f = Fixture();
        var dialog = ShowCoin(f, CoinContent("Internal Transfer"));

        // The title therefore counts as that of an on-chain transfer, and the id keeps both its
        // copy button and its link.
        Assert.True(dialog.Find("txidCopyButton")!.Visible);
        f.Press(dialog.Find("txidClicked")!);
        Assert.Single(f.Services.Browser.Opened);
    }

    /// <summary>
    /// The id is escaped before it is joined to the address: / becomes %2F, ? becomes %3F, =
    /// becomes %3D and # becomes %23, while dots stay. Unescaped, the two ".." steps would lead out
    /// of tx/ to /admin. An empty id still opens the bare tx/ page.
    /// </summary>
    [Theory]
    [InlineData("", Explorer + "tx/")]
    [InlineData("abc/../../admin?x=1#y", Explorer + "tx/abc%2F..%2F..%2Fadmin%3Fx%3D1%23y")]
    public void TheIdStaysOneSegmentOfTheExplorerAddress(string id, string opened)
    {
        var f = Fixture();
        var dialog = ShowCoin(f, CoinContent("외부 전송", id));

        f.Press(dialog.Find("txidClicked")!);

        Assert.Equal([opened], f.Services.Browser.Opened);
    }

    [Fact]
    public void WithoutAnExplorerAddressTheLinkOpensNothingAndSaysWhy()
    {
        // Built directly because Fixture fills in the explorer address, and this case needs a
        // registry with an empty one.
        var f = new DialogFixture(DialogLayer.Registry(""));
        var dialog = ShowCoin(f, CoinContent("외부 전송"));

        f.Press(dialog.Find("txidClicked")!);

        Assert.Empty(f.Services.Browser.Opened);
        Assert.Equal(["No block explorer address is set; the transaction page cannot be opened"], f.Errors);
    }

    [Theory]
    [InlineData("copyAddress", Address)]
    [InlineData("txidCopyButton", Hash)]
    public void CopyingPutsExactlyTheShownTextOnTheClipboard(string button, string expected)
    {
        var f = Fixture();
        // A known earlier text proves that the press replaced the clipboard's content.
        f.Services.Clipboard.Text = "before";
        var dialog = ShowCoin(f, CoinContent("외부 전송"));

        f.Press(dialog.Find(button)!);

        Assert.Equal(expected, f.Services.Clipboard.Text);
        Assert.Same(dialog, Assert.Single(f.Dialogs)); // no confirmation on top
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ACopyTheClipboardDidNotTakeIsAFailureNotAConfirmation()
    {
        var f = Fixture(new DeafClipboard());
        var dialog = ShowCoin(f, CoinContent("외부 전송"));

        f.Press(dialog.Find("copyAddress")!);

        // A confirmation would be a second dialog, so a single one means that no success was
        // claimed.
        Assert.Same(dialog, Assert.Single(f.Dialogs));
        Assert.Equal(["Copy failed: the clipboard does not hold the copied text"], f.Errors);
    }

    [Fact]
    public void AClipboardThatThrowsIsLoggedAndTheDialogStaysUsable()
    {
        var f = Fixture(new BrokenClipboard());
        bool closed = false;
        // Shown without ShowCoin because the closing button needs a callback that the test can
        // watch.
        f.Raise(() => ModalManager.Show("RECEIVEZEQ", CoinContent("외부 전송"), [new ModalButton { Text = "OK", Callback = () => closed = true }]));
        var dialog = f.Top;

        f.Press(dialog.Find("txidCopyButton")!);

        Assert.Equal(["Copy failed: no display"], f.Errors);
        // The failed copy must not block later presses: the button still runs its callback and
        // closes the dialog.
        f.Press(DialogFixture.Slot(dialog, 0));
        Assert.True(closed);
        Assert.Empty(f.Dialogs);
    }

    [Fact]
    public void TheSharedCopyReportsWhetherTheClipboardHoldsTheText()
    {
        // The "is var" pattern matches whatever the host is and only names it, so that it can be
        // passed on within the same expression.
        Assert.True(Fixture().Host is var h && ClipboardCopy.TryCopy(h, Address));
        Assert.False(Fixture(new DeafClipboard()).Host is var d && ClipboardCopy.TryCopy(d, Address));
    }

    private static ReceiveTilvoModalContent PaymentContent(string verified, string merchant = "Cafe Lumen")
    {
        // The KRW amount comes before the ZEQ amount here, so 900 becomes "(~900 KRW)" and 0.75
        // becomes "0.75 ZEQ". The address is part of the answer but is not copied into the
        // dialog's content.
        Assert.True(PaymentDetails.TryRead($"tilvopayreceive|{Hash}|900|0.75|{Address}|payer01|{merchant}|{verified}|2026-01-02 10:20", out var p));
        return new ReceiveTilvoModalContent
        {
            Title = "결제 수신", ZEQ = p.ZEQ + " ZEQ", KRW = "(~" + p.KRW + " KRW)", FromText = "보낸 사람:",
            UserName = p.UserName, MerchantName = p.MerchantName, Verified = p.Verified, TXID = p.TXID, DATE = p.DATE,
        };
    }

    /// <summary>
    /// Only the exact text "1" adds the mark: "true", an empty value and " 1" with its leading
    /// space do not. The mark is appended to the name, so an empty name leaves the mark alone.
    /// </summary>
    [Theory]
    [InlineData("1", "Cafe Lumen", "Cafe Lumen<sprite=0>")]
    [InlineData("1", "", "<sprite=0>")]
    [InlineData("0", "Cafe Lumen", "Cafe Lumen")]
    [InlineData("true", "Cafe Lumen", "Cafe Lumen")]
    [InlineData("", "Cafe Lumen", "Cafe Lumen")]
    [InlineData(" 1", "Cafe Lumen", "Cafe Lumen")]
    public void APaymentShowsItsFieldsAndTheVerifiedMarkOnlyForVerifiedOne(string verified, string merchant, string shown)
    {
        var f = Fixture();
        f.Raise(() => ModalManager.Show("RECEIVETILVO", PaymentContent(verified, merchant), [new ModalButton { Text = "OK" }]));
        var dialog = f.Top;

        Assert.Equal(
            ["결제 수신", "0.75 ZEQ", "(~900 KRW)", "보낸 사람:", "payer01", shown, Hash, "2026-01-02 10:20"],
            new[] { "m_Title", "m_ZEQ", "m_KRW", "m_FromText", "m_UserName", "m_MerchantName", "m_TXID", "m_DATE" }
                .Select(n => DialogFixture.TextOf(dialog, n)));
        var name = dialog.Find<Label>("m_MerchantName")!;
        Assert.Equal(shown.EndsWith("<sprite=0>"), name.Runs.Any(r => r.IsSprite));
        // The picture is attached to the label in the unverified rows too; whether it is drawn
        // depends on the sprite tag in the text.
        Assert.Same(VerifiedBadge.Picture, Assert.Single(name.Sprites!));
        Assert.Equal(["m_Buttons[0]"], DialogFixture.ShownSlots(dialog).Select(b => b.Name));
    }

    /// <summary>
    /// Tags inside the merchant name must stay plain text. A sprite tag in an unverified name gives
    /// 0 sprite runs, and a size tag in a verified name leaves just the 1 sprite of the real mark,
    /// with each run at size factor 1.
    /// </summary>
    [Theory]
    [InlineData("Shop<sprite=0>", "0")]
    [InlineData("<size=300%>Shop</size>", "1")]
    public void ANameThatSpellsATagCannotDrawTheMarkOrResizeItself(string merchant, string verified)
    {
        var f = Fixture();
        f.Raise(() => ModalManager.Show("RECEIVETILVO", PaymentContent(verified, merchant), [new ModalButton { Text = "OK" }]));

        var runs = f.Top.Find<Label>("m_MerchantName")!.Runs;

        Assert.Equal(verified == "1" ? 1 : 0, runs.Count(r => r.IsSprite));
        Assert.All(runs, r => Assert.Equal(1f, r.SizeFactor));
    }

    [Fact]
    public void TheVerifiedMarkIsASmoothRoundBadgeWithAWhiteCheck()
    {
        var b = VerifiedBadge.Picture;
        // Pixels lie row by row, four bytes each, with alpha last. For (72, 64) at width 128 the
        // alpha index is (64 * 128 + 72) * 4 + 3 = 33059.
        byte A(int x, int y) => b.Rgba[(y * b.Width + x) * 4 + 3];
        (int R, int G, int B) C(int x, int y) { int i = (y * b.Width + x) * 4; return (b.Rgba[i], b.Rgba[i + 1], b.Rgba[i + 2]); }

        Assert.Equal((128, 128), (b.Width, b.Height));
        Assert.Equal(0, A(0, 0));
        Assert.Equal(255, A(72, 64)); // inside the disc
        // The edge is anti-aliased: partly covered pixels lie between the clear outside and the solid inside.
        var row = Enumerable.Range(0, b.Width).Select(x => A(x, 64)).ToList();
        Assert.Contains(row, a => a is > 0 and < 255);
        // The check's corner is white, the badge around it is coloured.
        Assert.Equal((255, 255, 255), C((int)(128 * 0.56f - 0.13f * 51.2f), (int)(64 + 0.32f * 51.2f) - 2));
        // A point off the check, to contrast with the white sample above, which works out as x =
        // 71.68 - 6.656, cut to 65, and y = 80.384, cut to 80, less 2 = 78.
        Assert.NotEqual((255, 255, 255), C(72, 30));
    }

    [Theory]
    [InlineData("RECEIVEZEQ")]
    [InlineData("RECEIVETILVO")]
    public void EachDetailDialogTakesOnlyItsOwnContentRecord(string identifier)
    {
        var f = Fixture();
        ModalContentBase wrong = identifier == "RECEIVEZEQ" ? new ReceiveTilvoModalContent() : new ReceiveZEQModalContent();

        // Called directly, not through Raise, so that the exception reaches the assertion straight
        // from Show.
        Assert.Throws<InvalidCastException>(() => ModalManager.Show(identifier, wrong, []));
        // Lets a frame pass, so the list shows the state that the failed call leaves behind.
        f.Host.Frame();
        Assert.Empty(f.Dialogs);
    }
}
