using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The camera scanner of a desktop without a camera: codes come from the clipboard (a copied picture or its
/// text), an image dropped on the window or a capture of the screen, and every picture goes through ZXing.
/// Pictures are read away from the frame loop, so the window keeps answering while a large one is searched;
/// the outcome is reported on the thread that offered the picture, and only while the same run goes on.
/// </summary>
public sealed class DesktopCodeScanner(IClipboard clipboard) : CodeScanner(clipboard)
{
    private int _reading;
    // One picture at a time, in the order they came: several large ones dropped together would otherwise be
    // unpacked side by side, each with hundreds of megabytes.
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    /// <summary>Whether a picture or the clipboard is being read now.</summary>
    public bool IsReading => Volatile.Read(ref _reading) > 0;

    /// <summary>Scans an image file, as when it is dropped on the window; the task ends once the outcome is reported.</summary>
    public Task OfferFile(string path) => ReadAway((cancel, _) => CodeReader.DecodeFile(path, cancel));

    public override void ScanClipboard() => _ = OfferClipboard();

    /// <summary>
    /// Scans the clipboard away from the frame loop, since its owner may be slow to answer; the task ends once the
    /// outcome is reported. A picture on it is read like a dropped file. Where the clipboard gives only text, the
    /// text is read on the frame loop as before.
    /// </summary>
    public Task OfferClipboard()
    {
        if (!Running) return Task.CompletedTask;
        if (Clipboard is not IPictureClipboard pictures) { base.ScanClipboard(); return Task.CompletedTask; }
        return ReadAway((cancel, pictureFound) => FromClipboard(pictures, cancel, pictureFound), announce: false);
    }

    // The picture comes first: a browser's "copy image" adds the image's address as text, and a code in the picture
    // is what was meant. A picture without a code (a spreadsheet adds one of its copied cells) gives way to the text.
    private static string? FromClipboard(IPictureClipboard clipboard, CancellationToken cancel, Action pictureFound)
    {
        var content = clipboard.Read(cancel) ?? throw new TextOnlyClipboard();
        string text = content.Text.Trim();
        if (content.Picture is { } picture)
        {
            pictureFound();
            try
            {
                if (CodeReader.DecodePicture(picture, cancel) is { } code) return code;
            }
            catch (IOException) when (text.Length > 0) { }
        }
        else if (content.PictureProblem is { } problem && text.Length == 0)
            throw problem == ScanProblem.TooLarge ? new PictureTooLargeException("the picture on the clipboard is too large") : new IOException("the picture on the clipboard could not be read");
        return text.Length > 0 ? text : null;
    }

    /// <summary>The clipboard cannot be read away from the frame loop here: only its text can be had, there.</summary>
    private sealed class TextOnlyClipboard : Exception;

    public override void ScanScreen()
    {
        if (!Running) return;
        // The capture itself is quick; the search through it is not.
        if (ScreenCapture.Capture() is not { } c) { Fail(ScanProblem.Unreadable); return; }
        _ = ReadAway((cancel, _) => CodeReader.Decode(c.Rgba, c.Width, c.Height, cancel));
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a pool thread and reports its outcome here. The screen hears that a picture
    /// is being read at once, or (without <paramref name="announce"/>) when the read says it found one.
    /// </summary>
    private async Task ReadAway(Func<CancellationToken, Action, string?> read, bool announce = true)
    {
        if (!Running) return;
        long session = Session;
        var cancel = RunEnded;
        // Tells the frame loop that a result is still to come, so waiting for the client to settle waits for it too.
        var context = SynchronizationContext.Current;
        context?.OperationStarted();
        Interlocked.Increment(ref _reading);
        try
        {
            if (announce) StartReading();
            void PictureFound()
            {
                if (context is null) StartReading();
                else context.Post(_ => { if (session == Session) StartReading(); }, null);
            }
            string? text = null;
            ScanProblem? problem = null;
            bool textOnly = false;
            try { await _oneAtATime.WaitAsync(cancel); }
            catch (OperationCanceledException) { return; }
            try { text = await Task.Run(() => read(cancel, PictureFound), cancel); }
            catch (OperationCanceledException) { return; }
            catch (TextOnlyClipboard) { textOnly = true; }
            catch (PictureTooLargeException) { problem = ScanProblem.TooLarge; }
            // Whatever else a picture from outside does to the reader, the user hears that it could not be read.
            catch (Exception e) when (e is not OutOfMemoryException) { problem = ScanProblem.Unreadable; }
            catch (OutOfMemoryException) { problem = ScanProblem.TooLarge; }
            finally { _oneAtATime.Release(); }
            // The scanner was stopped or started again meanwhile: the picture belonged to a scan that is over.
            if (session != Session) return;
            if (textOnly) base.ScanClipboard();
            else if (problem is { } p) Fail(p);
            else Report(text);
        }
        finally
        {
            Interlocked.Decrement(ref _reading);
            context?.OperationCompleted();
        }
    }
}
