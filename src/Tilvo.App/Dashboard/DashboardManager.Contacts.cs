using System.Globalization;
using Tilvo.App.Account;
using Tilvo.App.Contacts;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Dashboard;

/// <summary>The address book on the send panel: the name of the address a transfer went to, and saving it.</summary>
public sealed partial class DashboardManager
{
    /// <summary>
    /// A transfer that went through: the server's message and, for a saved address, who got it by name. BACK
    /// leaves the send panel; an address not saved yet can be saved from here, which keeps the panel open.
    /// </summary>
    private async Task TransferDone(string message, string wallet, string amount)
    {
        // Beside the dialog, not after it: the row is found whatever the user presses.
        _ = StartTask(_ => LearnTransfer(wallet, amount));
        var texts = Host.Localization;
        var book = _contacts.Current;
        string? name = book?.NameOf(wallet);
        var back = new ModalButton { Text = texts.Get(Back) };
        var save = new ModalButton { Text = texts.Get(ContactModal.SaveTitle) };
        ModalButton[] buttons = book is not null && name is null && wallet.Length > 0 ? [back, save] : [back];
        var pressed = await Dialog.Show(texts.Get(Alerts.Success), name is null ? message : message + "\n→ " + PinLine.Recipient(wallet, name), buttons);
        if (pressed == back) BackButton();
        else if (pressed == save) ContactDialog.Save(book!, wallet);
    }

    /// <summary>
    /// Finds the transfer that just went through in the ZEQ history, read-only, and keeps which address it went
    /// to: the list names no recipient, so without this its row could never show the contact's name. The latest
    /// movement out of exactly that amount is taken to be it; nothing found, or no answer, leaves the book as it was.
    /// </summary>
    private async Task LearnTransfer(string wallet, string amount)
    {
        if (!decimal.TryParse(amount, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var sent)) return;
        var reply = await _server.SendHistoryZeq(Lifetime, apiUrl, Token).For(this);
        if (reply.IsFailure) return;
        ResponseZeqPoint history;
        try { history = HistoryReader.Coins(reply); }
        catch (UnreadableReplyException e)
        {
            Host.Log.Error("The transfer could not be found in the history: " + e.Message);
            return;
        }
        if (!history.IsSuccess) return;
        var record = history.messages
            .Where(r => !HistoryVocabulary.IsMoneyIn(r.type) && !HistoryVocabulary.IsPaymentSource(r.source)
                && decimal.TryParse(r.approved, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var moved) && moved == sent)
            .MaxBy(r => r.created_at ?? "", StringComparer.Ordinal);
        if (record is not null) _contacts.Learn(HistoryVocabulary.LookupReference(record), wallet);
    }
}
