/*
 * Checks when a CodeScanner passes a text on and when it keeps silent. Texts come in directly
 * through Offer or from an in-memory clipboard, and the tests collect what the Decoded and Failed
 * events deliver.
 */
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Tests;

public class CodeScannerTests
{
    [Fact]
    public void The_scanner_reports_once_then_stays_silent_until_reset_and_reset_does_not_start_it()
    {
        var scanner = new CodeScanner(new MemoryClipboard());
        var reports = new List<string>();
        scanner.Decoded += reports.Add;

        Assert.False(scanner.Offer("before start"));
        scanner.Start();
        Assert.True(scanner.Offer("first"));
        // The accepted "first" silences the scanner while it is still running, so only Reset lets
        // "third" through. After Stop, the same Reset changes nothing.
        Assert.False(scanner.Offer("second, while silent"));
        scanner.Reset();
        Assert.True(scanner.Offer("third"));
        scanner.Stop();
        scanner.Reset();
        Assert.False(scanner.Offer("stopped"));
        Assert.False(scanner.Running);

        Assert.Equal(new[] { "first", "third" }, reports);
    }

    [Theory]
    [InlineData("  0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d\n", "0x5a3c9e1f7b2d4a6c8e0f1a3b5c7d9e2f4a6b8c0d", null)]
    [InlineData("   ", null, ScanProblem.NothingFound)]
    public void The_clipboard_text_is_scanned_like_a_code(string clipboard, string? reported, ScanProblem? problem)
    {
        var scanner = new CodeScanner(new MemoryClipboard { Text = clipboard });
        // Both start as null, so each case also proves that the other event was not raised. The
        // address arrives without its surrounding spaces and line break.
        string? got = null;
        ScanProblem? failed = null;
        scanner.Decoded += t => got = t;
        scanner.Failed += p => failed = p;
        scanner.Start();

        scanner.ScanClipboard();

        Assert.Equal(reported, got);
        Assert.Equal(problem, failed);
    }
}
