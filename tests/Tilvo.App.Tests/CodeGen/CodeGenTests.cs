/*
 * Drives the code generation screen through its own buttons on a headless host and checks what the
 * user then sees: the status text and colour, the picture, the marked format button. A test builds
 * its own fixture, so no typed text, chosen format or drawn picture carries over between tests.
 * The fake encoder hands back blank bitmaps and records its calls, which lets a test tell a
 * refused text from a drawn one. Pictures arrive a frame after the click, so tests about that gap
 * click through the host directly instead of using the fixture's press helper.
 */
using Tilvo.App.CodeGen;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.CodeGen;

public sealed class CodeGenTests
{
    /// <summary>
    /// Also expected for a short text holding a character outside ASCII, so the message alone
    /// doesn't prove the length was wrong.
    /// </summary>
    private const string Length = "Contents length should be between 1 and 80 characters !";
    private const string Digits = "Only support digits";
    private const string Ean13 = "Must contain 12 digits,the 13th digit is automatically added !";
    private const string Ean8 = "Must contain 7 digits,the 8th digit is automatically added !";
    private const string NoType = "Please select one code type !";
    private const string Done = "Encode successfully !";

    private static readonly Rgba Red = new(1, 0, 0, 1);
    private static readonly Rgba Green = new(0, 1, 0, 1);

    /// <summary>
    /// Format identifier, typed text and expected status. The rows sit on the limits: 80 characters
    /// pass and 81 fail. For EAN-8, 1234567 weighted 3,1,3,1,3,1,3 sums to 60, so the check digit
    /// is 0: 12345670 passes and 12345671 is refused.
    /// </summary>
    public static TheoryData<int?, string, string> Outcomes => new()
    {
        { null, "hello", NoType },                 // nothing chosen since the screen opened
        { 5, "hello", NoType },                    // "none" chosen
        { 0, "hello 한글 ✓", Done },
        { 1, "0123456789", Done },
        { 1, "12A", Digits },
        { 1, "", Digits },
        { 1, new string('7', 81), Digits },
        { 2, new string('x', 80), Done },
        { 2, new string('x', 81), Length },
        { 2, "", Length },
        { 2, "café", Length },                     // beyond ASCII: Code 128 cannot hold it
        { 3, "1234567", Done },
        { 3, "12345670", Done },                   // 8 digits with the right check digit
        { 3, "12345671", Ean8 },                   // ... and with a wrong one
        { 3, "123456", Ean8 },
        { 3, "123456a", Ean8 },
        { 4, "400638133393", Done },
        { 4, "4006381333931", Done },
        { 4, "4006381333932", Ean13 },
        { 4, "40063813339", Ean13 },
        { 4, "４００６３８１３３３９３", Ean13 },    // full-width digits are not digits to a scanner
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EncodingSetsTheStatusByWhatTheFormatAccepts(int? typeId, string text, string status)
    {
        var f = new CodeGenFixture();
        f.Encode(text, typeId);

        Assert.Equal(status, f.Status.Text);
        bool done = status == Done;
        Assert.Equal(done ? Green : Red, f.Status.Color);
        Assert.Equal(done, f.CodeImage.Texture is not null);
        // A refused text must not reach the encoder at all, and an accepted one is drawn exactly
        // once.
        Assert.Equal(done ? 1 : 0, f.Encoder.Drawn.Count);
    }

    /// <summary>
    /// Text and colour are checked as pairs because they can change separately. The empty QR text
    /// has to come straight after a success, so that the kept message is the success one, now in
    /// red.
    /// </summary>
    [Fact]
    public void TheStatusTurnsRedAfterASuccessAndAResultWithoutAMessageKeepsItsText()
    {
        var f = new CodeGenFixture();
        f.Encode("hello", 0);
        Assert.Equal((Done, Green), (f.Status.Text, f.Status.Color));

        f.Encode("ABC", 1);
        Assert.Equal((Digits, Red), (f.Status.Text, f.Status.Color));

        f.Encode("12345", 1);
        Assert.Equal((Done, Green), (f.Status.Text, f.Status.Color));

        // A QR code cannot hold an empty text; that refusal has no message of its own.
        f.Encode("", 0);
        Assert.Equal((Done, Red), (f.Status.Text, f.Status.Color));
    }

    [Fact]
    public void ChoosingAFormatLogsItsNameAndMarksItsButton()
    {
        var f = new CodeGenFixture();
        for (int i = 0; i <= 5; i++) f.Press("setCodeType" + i);

        Assert.Equal(
            new[] { "QR Code", "Code 39", "Code 128", "EAN-8", "EAN-13", "None" }.Select(n => "clicked typeid is " + n),
            f.Log.Where(l => l.StartsWith("clicked typeid is ")));
        // The mark moves with the choice: after all six presses only the last button may carry the
        // accent colour.
        var marked = Enumerable.Range(0, 6).Where(i => f.Host.SceneRoot.Find<Button>("setCodeType" + i)!.Color == Theme.Accent);
        Assert.Equal(new[] { 5 }, marked);
    }

    /// <summary>
    /// The expected height starts from 200f, so the division is not done in integers and cannot
    /// truncate.
    /// </summary>
    [Theory]
    [InlineData(0, "hello", 200f)]                                          // square
    [InlineData(2, "12345", 200f * QrEncodeController.LinearHeight / QrEncodeController.LinearWidth)]
    public void TheImageArrivesOnTheNextFrameAt200UnitsWideWithItsProportions(int typeId, string text, float height)
    {
        var f = new CodeGenFixture();
        f.Host.Run(() => f.Input.Text = text);
        f.Press("setCodeType" + typeId);
        // Clicked without the fixture's Press, which would run the frame and deliver the picture
        // before the null check.
        f.Host.Run(() => f.Host.SceneRoot.Find<Button>("Encode")!.Click());
        Assert.Null(f.CodeImage.Texture);

        f.Host.Frame();
        Assert.NotNull(f.CodeImage.Texture);
        Assert.Equal(new Vec2(200, height), f.CodeImage.Size);
        Assert.Same(f.CodeImage.Texture, f.Screen.CodeTex);
    }

    [Fact]
    public void AnImageForAScreenThatHasClosedIsNeverShown()
    {
        var f = new CodeGenFixture();
        // Held from the first screen, because the fixture looks the widget up anew on each read
        // and would find the reopened screen's image later.
        var image = f.CodeImage;
        f.Host.Run(() => f.Input.Text = "hello");
        f.Press("setCodeType0");
        // Click and reopening share one run, so the screen is replaced while its picture is still
        // pending.
        f.Host.Run(() =>
        {
            f.Host.SceneRoot.Find<Button>("Encode")!.Click();
            f.Host.OpenScreen(ScreenNames.CodeGenScene);
        });
        f.Host.Frame();

        Assert.Null(image.Texture);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("Unhandled"));
    }

    [Fact]
    public void ClearingEmptiesTheScreenButSavingAfterwardsSavesTheLastImage()
    {
        var f = new CodeGenFixture();
        f.Encode("first", 0);
        f.Encode("second", 0);
        // Taken before clearing, which empties the widget's texture; the save must hand over this
        // same bitmap, not the first one or a copy.
        var last = f.CodeImage.Texture;

        f.Press("ClearCode");
        Assert.Null(f.CodeImage.Texture);
        Assert.Equal("", f.Input.Text);
        Assert.Equal("", f.Status.Text);

        f.Press("SaveCode");
        Assert.Same(last, Assert.Single(f.Encoder.Saved));
        Assert.Equal(("저장 위치: /pictures/Tilvo/code-1.png", Green), (f.Status.Text, f.Status.Color));
    }

    [Fact]
    public void SavingWithNothingDrawnOrAFailingGallerySaysSoInRed()
    {
        var f = new CodeGenFixture();
        f.Press("SaveCode");
        Assert.Empty(f.Encoder.Saved);
        Assert.Equal(("아직 저장할 코드가 없습니다", Red), (f.Status.Text, f.Status.Color));

        f.Encode("hello", 0);
        // The fake throws this before recording anything; its message must appear in the status,
        // and the log must get an error entry.
        f.Encoder.SaveFailure = new UnauthorizedAccessException("Access to the path is denied.");
        f.Press("SaveCode");
        Assert.Equal(("이미지를 저장하지 못했습니다: Access to the path is denied.", Red), (f.Status.Text, f.Status.Color));
        Assert.Contains(f.Services.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Could not save"));
    }
}
