using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Dialogs;

/// <summary>
/// Raises the generic dialog and the standard alert on the active screen's dialog manager. Each answers with the
/// button pressed (null when the dialog went without one), which a flow awaits as its next step; a button's own
/// action still runs first, and what the flow does next comes before the dialog closes, as that action would.
/// </summary>
public static class Dialog
{
    /// <summary>The generic dialog with its texts as given (translate them first where they are terms).</summary>
    public static UserAnswer<ModalButton?> Show(string title, string body, params ModalButton[] buttons) =>
        Answer(ModalManager.Show(title, body, buttons));

    /// <summary>
    /// The standard alert: <paramref name="titleTerm"/> ("ALERT") over <paramref name="bodyTerm"/>, both in the
    /// current language, and one button that runs <paramref name="then"/>. Its caption is
    /// <paramref name="buttonTerm"/> in the current language; without one it is "OK" as written, as on the
    /// sign-in screens.
    /// </summary>
    public static UserAnswer<ModalButton?> Alert(string bodyTerm, string? buttonTerm = null, Action? then = null, string titleTerm = Alerts.Title)
    {
        var texts = ModalManager.Localization;
        var button = new ModalButton { Text = buttonTerm is null ? Alerts.Ok : texts.Get(buttonTerm), Callback = then };
        return Show(texts.Get(titleTerm), texts.Get(bodyTerm), button);
    }

    /// <summary>The dialog's answer, awaited as the user's; a dialog that could not be raised has none.</summary>
    public static UserAnswer<ModalButton?> Answer(Modal? modal) =>
        modal is null ? ModalManager.ActiveHost.AwaitUser(Task.FromResult<ModalButton?>(null)) : modal.Host.AwaitUser(modal.Answer);
}
