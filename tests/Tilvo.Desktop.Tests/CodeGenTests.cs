/*
 * Checks that codes made on the code generation screen read back as the same text, both from the
 * picture file it saves and from a screenshot of its window. The in-process test builds the screen
 * through Screen, drives it with Press and reads the saved file with Decode; the window tests
 * start a client process and send it automation commands. Smaller tests pin how PictureGallery
 * names its files and finds its folder, and how ZxingCodeEncoder refuses text.
 */
using Raylib_cs;
using Tilvo.App;
using Tilvo.App.CodeGen;
using Tilvo.App.Shell;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using ZXing;
using ZXing.Common;

namespace Tilvo.Desktop.Tests;

public sealed class CodeGenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder name of its own,
    /// and files from one cannot upset the counts or names checked in another.
    /// </summary>
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), $"tilvo-pictures-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The window tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_pictures)) Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// Text typed and text read differ where the format ends in a check digit: for 1234567 the
    /// weighted sum 3+2+9+4+15+6+21 is 60, so the digit is 0 and the code reads 12345670. EAN-13 is
    /// given both without its digit and with it, and both must read the same.
    /// </summary>
    [Theory]
    [InlineData(0, "hello 한글 ✓", "hello 한글 ✓", BarcodeFormat.QR_CODE)]
    [InlineData(1, "0123456789", "0123456789", BarcodeFormat.CODE_39)]
    [InlineData(2, "Tilvo-128 ~!", "Tilvo-128 ~!", BarcodeFormat.CODE_128)]
    [InlineData(3, "1234567", "12345670", BarcodeFormat.EAN_8)]
    [InlineData(4, "400638133393", "4006381333931", BarcodeFormat.EAN_13)]
    [InlineData(4, "4006381333931", "4006381333931", BarcodeFormat.EAN_13)]
    public void AnAcceptedTextIsSavedAsAPictureThatReadsBackAsTheSameCode(int typeId, string text, string read, BarcodeFormat format)
    {
        var (host, services) = Screen();
        var input = host.SceneRoot.Find<InputField>("m_inputfield")!;
        host.Run(() => input.Text = text);
        Press(host, "setCodeType" + typeId);
        Press(host, "Encode");
        Press(host, "SaveCode");

        // Exactly one file must be there; GetFiles throws if the folder was never made, so a save
        // that did nothing fails here too.
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(_pictures, "Tilvo")));
        Assert.Equal("저장 위치: " + saved, host.SceneRoot.Find<Label>("infoText")!.Text);
        Assert.Equal((read, format), Decode(saved, format));
        Assert.DoesNotContain(services.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// With one fixed time all three pictures want the same name: the file already there keeps it,
    /// the first save gets the suffix -2 and the second -3. Both saves are decoded afterwards,
    /// which shows that the second did not overwrite the first.
    /// </summary>
    [Fact]
    public void SavingAgainInTheSameSecondNeverReplacesAnEarlierPicture()
    {
        var gallery = new PictureGallery(_pictures);
        var encoder = new ZxingCodeEncoder(gallery);
        var now = new DateTime(2026, 1, 1, 9, 30, 0);
        Directory.CreateDirectory(_pictures);
        // A picture of the same name from before, not written by the gallery.
        File.WriteAllText(Path.Combine(_pictures, "code-20260101-093000.png"), "earlier");

        var first = gallery.Save(encoder.Encode("first", CodeFormat.QrCode, 200, 200), now);
        var second = gallery.Save(encoder.Encode("second", CodeFormat.QrCode, 200, 200), now);

        Assert.Equal("earlier", File.ReadAllText(Path.Combine(_pictures, "code-20260101-093000.png")));
        Assert.Equal(new[] { "code-20260101-093000-2.png", "code-20260101-093000-3.png" }, new[] { Path.GetFileName(first), Path.GetFileName(second) });
        Assert.Equal("first", Decode(first, BarcodeFormat.QR_CODE).Text);
        Assert.Equal("second", Decode(second, BarcodeFormat.QR_CODE).Text);
    }

    /// <summary>
    /// Without the variable or a usable entry the answer is Pictures under the home folder: a
    /// commented-out entry, one that names the home folder itself and a relative path all count as
    /// none.
    /// </summary>
    [Theory]
    [InlineData("/data/pics", null, "/data/pics")]                                         // the variable wins
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "{home}/Bilder")]                 // the user-dirs entry
    [InlineData(null, "# XDG_PICTURES_DIR=\"$HOME/Nope\"\nXDG_MUSIC_DIR=\"$HOME/Music\"", "{home}/Pictures")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "{home}/Pictures")]                     // switched off: not the home folder itself
    [InlineData(null, "XDG_PICTURES_DIR=\"relative/pics\"", "{home}/Pictures")]
    [InlineData(null, null, "{home}/Pictures")]
    public void ThePicturesFolderFollowsTheUsersDirectories(string? variable, string? userDirs, string expected)
    {
        string home = Path.Combine(_pictures, "home");
        string config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n");
        var env = new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = variable };

        Assert.Equal(expected.Replace("{home}", home), PictureGallery.PicturesFolder(n => env.GetValueOrDefault(n), home));
    }

    /// <summary>
    /// Each text breaks a rule of its format: no content, a character outside the set it can carry,
    /// two digits where seven or eight are due, or a last digit of 2 where the sum gives 1.
    /// </summary>
    [Theory]
    [InlineData(CodeFormat.QrCode, "")]
    [InlineData(CodeFormat.QrCode, null)]
    [InlineData(CodeFormat.Code39, "ß")]
    [InlineData(CodeFormat.Code128, "한글")]
    [InlineData(CodeFormat.Ean8, "12")]
    [InlineData(CodeFormat.Ean13, "4006381333932")]
    public void WhatZxingCannotDrawComesOutAsOneKindOfRefusal(CodeFormat format, string? text)
    {
        var error = Record.Exception(() => new ZxingCodeEncoder(new PictureGallery(_pictures)).Encode(text!, format, 300, 150));
        // IsType wants the exact type, so a derived one, such as ArgumentNullException for the
        // null text, would fail.
        Assert.IsType<ArgumentException>(error);
    }

    // Each format as the screen draws it in a window of a phone's proportions, read back from a screenshot
    // by ZXing and by zbar, which shares nothing with the client.
    public static TheoryData<string, int, string, string, BarcodeFormat> OnScreen => new()
    {
        { "540x960", 0, "https://tilvo.example/pay?id=9b2f3c1e", "https://tilvo.example/pay?id=9b2f3c1e", BarcodeFormat.QR_CODE },
        { "540x960", 1, "0123456789", "0123456789", BarcodeFormat.CODE_39 },
        { "540x960", 2, "Tilvo-128 ~!", "Tilvo-128 ~!", BarcodeFormat.CODE_128 },
        { "540x960", 3, "1234567", "12345670", BarcodeFormat.EAN_8 },
        { "540x960", 4, "400638133393", "4006381333931", BarcodeFormat.EAN_13 },
        // A window of an odd size scales the canvas by an uneven factor.
        { "611x1013", 0, "https://tilvo.example/pay?id=9b2f3c1e", "https://tilvo.example/pay?id=9b2f3c1e", BarcodeFormat.QR_CODE },
        { "611x1013", 2, "Tilvo-128 ~!", "Tilvo-128 ~!", BarcodeFormat.CODE_128 },
        { "611x1013", 4, "400638133393", "4006381333931", BarcodeFormat.EAN_13 },
    };

    [Theory]
    [MemberData(nameof(OnScreen))]
    public void TheCodeDrawnInTheWindowReadsBackFromAScreenshot(string window, int typeId, string text, string read, BarcodeFormat format)
    {
        using var client = ClientProcess.Start("--automation", "--screen", "codegen", "--window", window);
        Assert.Equal(ScreenNames.CodeGenScene, client.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
        client.Ok(new { cmd = "set", name = "m_inputfield", text });
        client.Ok(new { cmd = "click", name = "setCodeType" + typeId });
        client.Ok(new { cmd = "click", name = "Encode" });
        client.Ok(new { cmd = "wait", ms = 100 });
        string png = Path.Combine(Path.GetTempPath(), $"tilvo-codegen-{Guid.NewGuid():N}.png");
        client.Ok(new { cmd = "screenshot", path = png });
        client.Ok(new { cmd = "quit" });
        Assert.Equal(0, client.WaitForExit());
        try
        {
            Assert.Equal((read, format), Decode(png, format));
            // The array must match whole, so a second code found anywhere in the window would fail
            // the test as well.
            Assert.Equal(new[] { read }, Zbar.Read(png));
        }
        finally { File.Delete(png); }
    }

    [Fact]
    public void AnUnknownStartScreenIsRefusedWithTheKnownOnes()
    {
        using var client = ClientProcess.Start("--headless", "--screen", "dashboard");
        Assert.Equal(2, client.WaitForExit());
        Assert.Contains("login, codegen", client.Stderr);
    }

    /// <summary>
    /// Builds the code screen without a window but with the real encoder, so a saved picture is a
    /// real file. The gallery is the Tilvo folder below _pictures, where the saving test looks for
    /// it.
    /// </summary>
    private (UiHost Host, HeadlessServices Services) Screen()
    {
        var services = new HeadlessServices();
        var localization = Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings"));
        var host = new UiHost(services.Build(localization, encoder: new ZxingCodeEncoder(new PictureGallery(Path.Combine(_pictures, "Tilvo")))));
        new TilvoApp(host, new TilvoSettings(new Uri("http://127.0.0.1:9/"), "http://127.0.0.1:9/tx/", "http://127.0.0.1:9/store"))
            .Start(ScreenNames.CodeGenScene);
        return (host, services);
    }

    private static void Press(UiHost host, string button)
    {
        host.Run(() => host.SceneRoot.Find<Button>(button)!.Click());
        host.Frame();
    }

    /// <summary>Reads a picture file the way any image viewer would, then looks for a code of one format in it.</summary>
    private static (string? Text, BarcodeFormat? Format) Decode(string path, BarcodeFormat format)
    {
        var image = Raylib.LoadImage(path);
        // LoadImage answers an unreadable file with an empty image, not an exception; without this
        // check the failure would look like a missing code.
        Assert.True(image.Width > 0, "not a readable picture: " + path);
        try
        {
            // The copy below counts four bytes a pixel, so the image must be in that layout first:
            // one stored as RGB has only three, and the copy would read past its end.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels); }
            var reader = new BarcodeReaderGeneric
            {
                Options = new DecodingOptions { TryHarder = true, PossibleFormats = new List<BarcodeFormat> { format }, CharacterSet = "UTF-8" },
            };
            var result = reader.Decode(new RGBLuminanceSource(pixels, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32));
            // With no code found the result is null and both parts come back null, which matches
            // no expected pair.
            return (result?.Text, result?.BarcodeFormat);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
