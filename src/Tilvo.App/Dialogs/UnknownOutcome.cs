using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// What the user sees of a transfer, swap or payment whose answer was lost: a notice with a turning spinner
/// while Tilvo checks with the server, then what it found. "Try again" is said only once it is known that
/// nothing moved; while that is unknown, the user is told where to look first.
/// </summary>
public static class UnknownOutcome
{
    public const string CheckingTitle = "Checking";
    public const string Checking = "The connection was lost before the answer came. Tilvo is checking whether it went through.";
    public const string TransferWentThrough = "The connection was lost, but the transfer went through.";
    public const string NotThrough = "It did not go through, and nothing was moved. Please try again.";
    public const string StillUnknown = "Tilvo could not find out whether it went through. Check your balance and history before you try again.";

    /// <summary>
    /// Runs <paramref name="check"/> under the notice, which closes when the check ends, however it ends. A
    /// screen closed meanwhile takes the notice with it.
    /// </summary>
    public static async Task<T> WhileChecking<T>(Func<Owned<T>> check)
    {
        var texts = ModalManager.Localization;
        var notice = ModalManager.Show(texts.Get(CheckingTitle), texts.Get(Checking), []);
        if (notice?.Widget.Find<Panel>("Card") is { } card)
        {
            // Where the buttons would be: nothing to press, but something moving, so the window is not taken for frozen.
            var spinner = card.Add(new Spinner("checkingSpinner") { Color = Theme.Accent });
            spinner.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, DialogCard.Padding, DialogCard.ButtonHeight, DialogCard.ButtonHeight);
        }
        try
        {
            return await check();
        }
        finally
        {
            notice?.Close();
        }
    }

    /// <summary>Nothing moved: now "try again" is true. <paramref name="back"/> is what the button does.</summary>
    public static void ShowNotThrough(Action? back) => Show(NotThrough, back);

    /// <summary>Nobody can say: the user is told where to look before trying again.</summary>
    public static void ShowStillUnknown(Action? back) => Show(StillUnknown, back);

    private static void Show(string term, Action? back) => _ = Dialog.Alert(term, Alerts.Back, back);
}
