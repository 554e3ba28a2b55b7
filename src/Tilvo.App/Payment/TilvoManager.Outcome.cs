using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.Payment;

/// <summary>
/// A payment's reply, read for what it says about the money: a readable answer and a failure before anything
/// was sent keep their own dialogs; a lost answer is checked with the server by the request id, read-only,
/// and the payer is told what happened.
/// </summary>
public sealed partial class TilvoManager
{
    private OutcomeCheck? _outcomeCheck;
    private OutcomeCheck Checker => _outcomeCheck ??= new OutcomeCheck(_server, Host.Log);

    private async Task SettlePayment(ServerReply reply, PaymentRequestCode code)
    {
        switch (MoneyReply.Judge(reply, out var answer, out var problem))
        {
            case MoneyOutcome.Done:
                ShowPaid(code, answer!.msg ?? "");
                return;
            case MoneyOutcome.Refused:
                _ = Dialog.Alert(Alerts.Refusal(answer!.msg, Alerts.UnableToProcess), Alerts.Back, StopQR);
                return;
            case MoneyOutcome.NotSent:
                _ = Dialog.Alert(Alerts.UnableToProcess, Alerts.Back, StopQR);
                return;
        }
        string requestId = code.RequestId;
        Host.Log.Error($"The payment's answer was lost ({problem}); checking with the server");
        var check = await UnknownOutcome.WhileChecking(() => Checker.Payment(Lifetime, checkPayUrl, apiUrlGlobal, Token, requestId).For(this));
        switch (check.Verdict)
        {
            case Verdict.WentThrough:
                ShowPaid(code, check.Paid?.DATE ?? check.Record?.created_at ?? "");
                break;
            case Verdict.DidNotGoThrough:
                UnknownOutcome.ShowNotThrough(StopQR);
                break;
            default:
                UnknownOutcome.ShowStillUnknown(StopQR);
                break;
        }
    }

    /// <summary>The payment details dialog of a payment made: the code's amounts and shop, the id as sent, its date.</summary>
    private void ShowPaid(PaymentRequestCode code, string date)
    {
        var texts = Host.Localization;
        pmc = new ReceiveTilvoModalContent
        {
            Title = texts.Get(PaymentSuccess),
            ZEQ = ZeqLabel(code.Zeq),
            KRW = KrwLabel(code.Krw),
            FromText = texts.Get(MerchantCaption),
            UserName = code.UserName,
            MerchantName = code.MerchantName,
            Verified = code.Verified,
            TXID = code.RequestId,
            DATE = date,
        };
        ModalManager.Show(DialogIds.PaymentDetails, pmc, [new ModalButton { Text = texts.Get(Alerts.Ok), Callback = StopQR }]);
    }
}
