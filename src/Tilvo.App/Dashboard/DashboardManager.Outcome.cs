using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Dashboard;

/// <summary>
/// A transfer's or a swap's reply, read for what it says about the money: a readable answer and a failure
/// before anything was sent keep their own dialogs; a lost answer is checked with the server, read-only, and
/// the user is told what happened.
/// </summary>
public sealed partial class DashboardManager
{
    private OutcomeCheck? _outcomeCheck;
    private OutcomeCheck Checker => _outcomeCheck ??= new OutcomeCheck(_server, Host.Log);

    /// <summary>The outcome of a transfer of <paramref name="amount"/> ZEQ to <paramref name="wallet"/> that left at <paramref name="left"/>.</summary>
    private async Task SettleTransfer(ServerReply reply, string amount, string wallet, DateTimeOffset left, string? zeqBefore)
    {
        var texts = Host.Localization;
        var outcome = MoneyReply.Judge(reply, out var status, out var problem);
        if (outcome is MoneyOutcome.Done or MoneyOutcome.Unknown) Recent?.Remember(amount, wallet, Host.Services.Time.GetUtcNow());
        switch (outcome)
        {
            case MoneyOutcome.Done:
                await TransferDone(texts.Get(status!.msg ?? ""), wallet, amount);
                return;
            case MoneyOutcome.Refused:
                ShowBack(texts.Get(Alerts.Title), texts.Get(Alerts.Refusal(status!.msg, Alerts.UnableToProcess)));
                return;
            case MoneyOutcome.NotSent:
                ShowBack(texts.Get(Alerts.Title), texts.Get(Alerts.UnableToProcess));
                return;
        }
        Host.Log.Error($"The transfer's answer was lost ({problem}); checking with the server");
        var check = await UnknownOutcome.WhileChecking(() => Checker.Transfer(Lifetime, apiUrl, Token, amount, wallet, left, zeqBefore).For(this));
        switch (check.Verdict)
        {
            case Verdict.WentThrough:
                // The check found the movement itself: its row can name the recipient.
                if (check.Record is { } found) _contacts.Learn(HistoryVocabulary.LookupReference(found), wallet);
                string line = string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.Get(PinLine.TransferTerm), amount, wallet);
                ShowBack(texts.Get(Alerts.Success), string.Join('\n', texts.Get(UnknownOutcome.TransferWentThrough), line,
                    check.Movement?.DATE ?? check.Record?.created_at ?? ""));
                break;
            case Verdict.DidNotGoThrough:
                Recent?.Forget(amount, wallet);
                UnknownOutcome.ShowNotThrough(BackButton);
                break;
            default:
                UnknownOutcome.ShowStillUnknown(BackButton);
                break;
        }
    }

    private void ShowBack(string title, string body) =>
        _ = Dialog.Show(title, body, new ModalButton { Text = Host.Localization.Get(Back), Callback = BackButton });

    /// <summary>
    /// The outcome of a swap of <paramref name="amount"/> out of ZEQ (<paramref name="toWzeq"/>) or WZEQ. True when
    /// it went through: the caller shows the success as for a readable answer. Every other case is told here.
    /// </summary>
    private async Task<bool> SettleSwap(ServerReply reply, bool toWzeq, string amount, DateTimeOffset left, string? before)
    {
        var texts = Host.Localization;
        switch (MoneyReply.Judge(reply, out _, out var problem))
        {
            case MoneyOutcome.Done:
                return true;
            case MoneyOutcome.Refused:
                _ = Dialog.Alert(SwapRefused, Back);
                Host.Log.Info("failed");
                return false;
            case MoneyOutcome.NotSent:
                ShowBack(texts.Get(Alerts.Title), texts.Get(Alerts.WalletServerDown));
                return false;
        }
        Host.Log.Error($"The swap's answer was lost ({problem}); checking with the server");
        var check = await UnknownOutcome.WhileChecking(() => Checker.Swap(Lifetime, apiUrl, Token, toWzeq, amount, left, before).For(this));
        if (check.Verdict == Verdict.WentThrough) return true;
        if (check.Verdict == Verdict.DidNotGoThrough) UnknownOutcome.ShowNotThrough(null);
        else UnknownOutcome.ShowStillUnknown(null);
        return false;
    }
}
