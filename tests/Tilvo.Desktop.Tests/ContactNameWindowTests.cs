/*
 * Fills an address book on disk, starts the client over the same data folder and checks the
 * contact rows of the send panel in two ways. The widget tree gives each row's text and shows that
 * markup is off for it. That does not tell what reaches the screen, so the test then grabs both
 * rows from the X display and compares how many light pixels they draw.
 */
using Tilvo.Core;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A saved name in the send panel's pick list, in a real window under a window manager, as the X server shows it:
/// markup draws as its characters and a right-to-left override is spelt out, never obeyed.
/// </summary>
public sealed class ContactNameWindowTests : IDisposable
{
    private const string Wallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    /// <summary>
    /// The test writes the book here and the client is pointed to it through XDG_DATA_HOME, so
    /// contacts saved by whoever runs the test stay out of it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tilvo-name-window-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_name_with_markup_and_a_reversing_mark_is_drawn_as_written()
    {
        var book = AddressBook.Open(_data, "demouser");
        Assert.Equal(ContactResult.Saved, book.Add("<b>민아</b>\u202Ecafe", Wallet));
        Assert.Equal(ContactResult.Saved, book.Add("민아cafe", "0x1111222233334444555566667777888899990000"));

        using var desk = OpenboxDisplay.Start(1280, 1024);
        using var c = desk.StartClient(new Dictionary<string, string> { ["XDG_DATA_HOME"] = _data }, "--automation");
        c.SignIn("demouser", "tilvo1234");
        c.Idle();
        c.Click("ZEQStakeBUtton");
        c.Click("SentButton");
        // Both saved names contain these two characters, the first between its tags, so both rows
        // are offered.
        c.Ok(new { cmd = "type", name = "transferWalletInput", text = "민아" });
        c.Ok(new { cmd = "wait", ms = 100 });

        var rows = new[] { "contactPick[0]", "contactPick[1]" }.Select(n => c.Visible(n)).ToArray();
        // The path keeps only the labels inside the rows, and the ordinal sort puts [0] before
        // [1], the order of the expected texts.
        var labels = c.Ok(new { cmd = "find", name = "Text" })["widgets"]!.AsArray()
            .Where(w => w!["visible"]!.GetValue<bool>() && w["path"]!.GetValue<string>().Contains("contactPick["))
            .OrderBy(w => w!["path"]!.GetValue<string>(), StringComparer.Ordinal).ToList();
        Assert.Equal(["<b>민아</b>\u202Ecafe · 0x9f8e…5432", "민아cafe · 0x1111…0000"], labels.Select(l => l!["text"]!.GetValue<string>()));
        Assert.All(labels, l => Assert.False(l!["markup"]!.GetValue<bool>()));

        // The X server's picture: the marked name takes far more ink than the plain one ("<b>", "</b>" and "[U+202E]").
        string window = desk.ClientWindow();
        var (x, y, _, _) = desk.Geometry(window);
        int Ink(System.Text.Json.Nodes.JsonObject row)
        {
            var r = row["rect"]!.AsArray().Select(v => (int)Math.Round(v!.GetValue<double>())).ToArray();
            string raw = Path.Combine(Path.GetTempPath(), $"tilvo-name-{Guid.NewGuid():N}.rgb");
            try
            {
                // Row rectangles count from the window's corner, so its place on the root is
                // added. The raw output has no header, just three bytes a pixel.
                desk.Run("import", "-window", "root", "-depth", "8", "-crop", $"{r[2]}x{r[3]}+{x + r[0]}+{y + r[1]}", "+repage", "rgb:" + raw);
                var p = File.ReadAllBytes(raw);
                int ink = 0;
                for (int i = 0; i + 2 < p.Length; i += 3) if (p[i] > 180 && p[i + 1] > 180 && p[i + 2] > 180) ink++;
                return ink;
            }
            finally { File.Delete(raw); }
        }
        int marked = Ink(rows[0]), plain = Ink(rows[1]);
        Assert.True(plain > 0, "the plain name is drawn");
        // Both rows also draw a shortened address, which dilutes the difference: with 200 light
        // pixels in the plain row the marked one needs at least 301.
        Assert.True(marked > plain * 3 / 2, $"the marked name draws {marked} light pixels against {plain}: its marks are not all there");
        if (Environment.GetEnvironmentVariable("TILVO_KEEP_PICTURES") is { Length: > 0 } keep) desk.Picture(Path.Combine(keep, "contact-names.png"));
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }
}
