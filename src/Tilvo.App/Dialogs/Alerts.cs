namespace Tilvo.App.Dialogs;

/// <summary>
/// The texts of the standard alert (raised with <see cref="Dialog.Alert"/>): the title "ALERT", the captions, and
/// the bodies that several screens share.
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
}
