using System.Globalization;
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Dashboard;

/// <summary>
/// What a transfer asks before the PIN: whether the same transfer made a moment ago should go again, and
/// whether an address that shares its ends with one sent to before is really meant. Both default to Cancel.
/// </summary>
public sealed partial class DashboardManager
{
    public const string SentJustNow = "You sent {0} ZEQ to this address just now. Send it again?";
    public const string SentAMinuteAgo = "You sent {0} ZEQ to this address a minute ago. Send it again?";
    public const string SentMinutesAgo = "You sent {0} ZEQ to this address {1} minutes ago. Send it again?";
    public const string SendAgain = "Send again";
    public const string CheckAddress = "Check the address";
    public const string LooksLike = "This address looks like one you sent to before, but differs in the middle";
    public const string ThisAddress = "This address:";
    public const string SentToBefore = "Sent to before:";
    public const string SendAnyway = "Send anyway";

    private RecentTransfers? Recent => LoginScript.Instance?.RecentTransfers;

    // From the press until the questions are answered: a second press (Enter on the panel) asks nothing twice.
    private bool _askingFirst;

    /// <summary>
    /// Whether the transfer may go on to the PIN: true unless the user cancels a question. A history that cannot
    /// be read leaves the look-alike check out (logged): it must not stop a transfer by itself.
    /// </summary>
    private async Task<bool> MaySend(string amount, string wallet)
    {
        _askingFirst = true;
        try
        {
            var texts = Host.Localization;
            if (Recent?.SameWithin(amount, wallet, Host.Services.Time.GetUtcNow()) is { } ago)
            {
                int minutes = (int)ago.TotalMinutes;
                string question = minutes switch { 0 => SentJustNow, 1 => SentAMinuteAgo, _ => SentMinutesAgo };
                string body = string.Format(CultureInfo.InvariantCulture, texts.Get(question), amount, minutes);
                if (!await AskFirst(texts.Get(Alerts.Title), body, texts.Get(SendAgain))) return false;
            }

            panel.Active = true;
            var sentTo = await Checker.SentTo(Lifetime, apiUrl, Token, Recent?.KnownAddresses ?? new Dictionary<string, string>()).For(this);
            panel.Active = false;
            if (sentTo is null) Host.Log.Error("The look-alike check could not read the history; the transfer goes on without it");
            if (sentTo is null || LookAlike.Of(wallet, sentTo) is not { } earlier) return true;

            Host.Log.Info($"{wallet} looks like {earlier}, sent to before");
            string warning = string.Join('\n', texts.Get(LooksLike), "", texts.Get(ThisAddress), PinLine.Grouped(wallet), "",
                texts.Get(SentToBefore), PinLine.Grouped(earlier));
            return await AskFirst(texts.Get(CheckAddress), warning, texts.Get(SendAnyway));
        }
        finally
        {
            _askingFirst = false;
        }
    }

    /// <summary>
    /// A question whose first, main button (the one Enter takes) is Cancel, as is Escape; true only when
    /// <paramref name="goOn"/> is pressed.
    /// </summary>
    private async Task<bool> AskFirst(string title, string body, string goOn)
    {
        // An action of its own, so Escape, which presses the last button that only closes, takes Cancel.
        var go = new ModalButton { Text = goOn, Callback = static () => { }, Commits = true };
        return await Dialog.Show(title, body, new ModalButton { Text = Host.Localization.Get(Cancel) }, go) == go;
    }
}
