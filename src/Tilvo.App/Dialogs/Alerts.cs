namespace Tilvo.App.Dialogs;

/// <summary>
/// The standard alert: the title "ALERT", a body term and one button that only closes. The sign-in
/// screens keep the literal "OK"; other screens show the current language's "OK".
/// </summary>
public static class Alerts
{
    public const string Ok = "OK";
    public const string Title = "ALERT";
    public const string Success = "SUCCESS";
    public const string Back = "BACK";
    /// <summary>The body of an alert for a request that failed without a message of the server's.</summary>
    public const string UnableToProcess = "Unable to process your request. Please try again.";
    /// <summary>The body of an alert for a wallet or history request that failed.</summary>
    public const string WalletServerDown = "Wallet Server is not available right now";

    /// <summary>
    /// The server's refusal text, or <paramref name="fallback"/> when it sent none: a reply without a message
    /// must not raise an alert that says nothing.
    /// </summary>
    public static string Refusal(string? msg, string fallback) => string.IsNullOrWhiteSpace(msg) ? fallback : msg;

    /// <summary>The alert with a plain "OK" button, the same in every language.</summary>
    public static Modal? Show(string term) => Raise(term, Ok);

    /// <summary>The alert whose button shows the current language's text of "OK".</summary>
    public static Modal? ShowTranslated(string term) => Raise(term, ModalManager.Localization.Get(Ok));

    private static Modal? Raise(string term, string buttonText)
    {
        var texts = ModalManager.Localization;
        return ModalManager.Show(texts.Get(Title), texts.Get(term), [new ModalButton { Text = buttonText }]);
    }
}
