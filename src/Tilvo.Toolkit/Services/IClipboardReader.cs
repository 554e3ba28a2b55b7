namespace Tilvo.Toolkit.Services;

/// <summary>
/// A clipboard whose text another program hands over when asked, and that program may be slow or never answer:
/// the text is read away from the frame loop, and the read always ends.
/// </summary>
public interface IClipboardReader : IClipboard
{
    /// <summary>
    /// The clipboard's text ("" when it holds none), or null where it can only be had through
    /// <see cref="IClipboard.GetText"/> on the frame loop. Throws <see cref="TimeoutException"/> when its owner
    /// does not answer in time and <see cref="IOException"/> when its answer cannot be taken.
    /// </summary>
    string? ReadText(CancellationToken cancel);
}
