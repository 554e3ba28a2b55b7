using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The camera scanner of a desktop without a camera: besides the clipboard's text, codes come from an
/// image dropped on the window or from a capture of the screen, and every picture goes through ZXing.
/// Pictures are read away from the frame loop, so the window keeps answering while a large one is searched;
/// the outcome is reported on the thread that offered the picture, and only while the same run goes on.
/// </summary>
public sealed class DesktopCodeScanner(IClipboard clipboard) : CodeScanner(clipboard)
{
    private int _reading;
    // One picture at a time, in the order they came: several large ones dropped together would otherwise be
    // unpacked side by side, each with hundreds of megabytes.
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    /// <summary>Whether a picture is being read now.</summary>
    public bool IsReading => Volatile.Read(ref _reading) > 0;

    /// <summary>Scans an image file, as when it is dropped on the window; the task ends once the outcome is reported.</summary>
    public Task OfferFile(string path) => ReadAway(cancel => CodeReader.DecodeFile(path, cancel));

    public override void ScanScreen()
    {
        if (!Running) return;
        // The capture itself is quick; the search through it is not.
        if (ScreenCapture.Capture() is not { } c) { Fail(ScanProblem.Unreadable); return; }
        _ = ReadAway(cancel => CodeReader.Decode(c.Rgba, c.Width, c.Height, cancel));
    }

    private async Task ReadAway(Func<CancellationToken, string?> read)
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
            StartReading();
            string? text = null;
            ScanProblem? problem = null;
            try { await _oneAtATime.WaitAsync(cancel); }
            catch (OperationCanceledException) { return; }
            try { text = await Task.Run(() => read(cancel), cancel); }
            catch (OperationCanceledException) { return; }
            catch (PictureTooLargeException) { problem = ScanProblem.TooLarge; }
            // Whatever else a picture from outside does to the reader, the user hears that it could not be read.
            catch (Exception e) when (e is not OutOfMemoryException) { problem = ScanProblem.Unreadable; }
            catch (OutOfMemoryException) { problem = ScanProblem.TooLarge; }
            finally { _oneAtATime.Release(); }
            // The scanner was stopped or started again meanwhile: the picture belonged to a scan that is over.
            if (session != Session) return;
            if (problem is { } p) Fail(p);
            else Report(text);
        }
        finally
        {
            Interlocked.Decrement(ref _reading);
            context?.OperationCompleted();
        }
    }
}
