namespace Tilvo.Toolkit.Services;

/// <summary>A clipboard that can also hold a picture: a screenshot copied with any tool.</summary>
public interface IPictureClipboard : IClipboard
{
    /// <summary>
    /// What the clipboard holds now, its text and its picture together, or null where only its text can be had
    /// (through <see cref="IClipboard.GetText"/>, on the frame loop). It may wait on the program that owns the
    /// clipboard, though never without end, so it is called away from the frame loop.
    /// </summary>
    ClipboardContent? Read(CancellationToken cancel);
}

/// <summary>
/// The clipboard at one moment: its text ("" when none) and its picture as the bytes of an image file, or
/// null with the reason it was offered but not taken.
/// </summary>
public sealed record ClipboardContent(string Text, byte[]? Picture, ScanProblem? PictureProblem = null);
