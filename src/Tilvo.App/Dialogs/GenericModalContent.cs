namespace Tilvo.App.Dialogs;

public sealed class GenericModalContent : ModalContentBase
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>
    /// Whether <see cref="Body"/> is the client's own rich text (for example an amount of
    /// <c>AmountDisplay.SplitDecimals</c>), whose tags take effect. Off, the body is drawn as written, as a
    /// server's message must be.
    /// </summary>
    public bool BodyMarkup { get; set; }
}
