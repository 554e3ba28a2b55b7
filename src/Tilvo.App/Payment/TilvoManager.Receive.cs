using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Payment;

/// <summary>
/// Receiving: the rates, the amount dialog, the request code on the receive panel, and a check every five
/// seconds until the server reports the payment. Each check is set up after the previous reply arrived, and
/// a timer once set is never cancelled: leaving receive mode only turns <see cref="waitPayment"/> off.
/// </summary>
public sealed partial class TilvoManager
{
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(5);

    /// <summary>The receive dialog's main button.</summary>
    public const string ReceiveButton = "RECEIVE";
    public const string SenderFills = "Sender will fill the amount";
    public const string PaymentReceived = "Payement Received";
    public const string FromCaption = "From:";
    public const string WaitingForPayment = "Waiting for payment";
    public const string PaidDetailsUnreadable = "Paid, but details unreadable";
    public const string WrongAmountPaid = "Wrong amount paid";
    public const string AmountDiffers = "The amount paid differs from the amount requested";
    public const string RequestedCaption = "Requested:";
    public const string PaidCaption = "Paid:";

    public void ShowReceive()
    {
        mc = new ReceiveModalContent { Title = "", Body = "", InputText = "", ZEQ = "0", KRW = null };
        panel.Active = true;
        _ = StartTask(_ => ReceiveFlow());
    }

    /// <summary>
    /// Receiving from the press to the shown code: the rates, the amount dialog, and on RECEIVE the code and its
    /// first check five seconds later. The checks run on the screen's timer, one after each reply, so a shop
    /// that waits for a payment is not a request in flight.
    /// </summary>
    private async Task ReceiveFlow()
    {
        var content = mc!;
        if (!await GetRate(content)) return;
        var texts = Host.Localization;
        var receive = new ModalButton { Text = texts.Get(ReceiveButton), Awaited = true };
        var pressed = await Dialog.Answer(ModalManager.Show(DialogIds.Receive, content,
        [
            receive,
            new ModalButton { Text = texts.Get(Alerts.Back) },
        ]));
        if (pressed == receive) Receive();
    }

    /// <summary>Asks for the rates and keeps them with <paramref name="content"/>; false when they did not come.</summary>
    private async Task<bool> GetRate(ReceiveModalContent content)
    {
        var reply = await _server.SendGetRate(Lifetime, apiUrl).For(this);
        if (ReadRates(reply) is not { } rate) return false;
        content.zeqUsdt = rate.zeqUsdt;
        content.usdtKrw = rate.usdtKrw;
        zeqUsdt = rate.zeqUsdt;
        usdtKrw = rate.usdtKrw;
        return true;
    }

    public void Receive()
    {
        var texts = Host.Localization;
        ZEQ = mc?.ZEQ;
        KRW = mc?.KRW;
        (KRW, ZEQ) = PaymentCode.RequestAmounts(KRW, ZEQ);
        receiveUID = PaymentCode.NewRequestId();
        var session = LoginScript.Instance?.signin;
        walletAddress.Text = session?.walletAddress ?? "";

        amountZEQ.Text = ZeqLabel(ZEQ);
        amountKRW.Text = KrwLabel(KRW);
        if (KRW == PaymentCode.NoAmount)
        {
            amountZEQ.SetTerm(SenderFills);
            amountKRW.Text = "";
        }

        inputQR.Text = PaymentCode.Write(receiveUID, KRW, ZEQ, walletAddress.Text, session?.user);
        // A host without an encoder (a bare headless run) still polls; it only shows no picture.
        if (Host.Services.CodeEncoder is not null && !qrEncode.Draw())
            Host.Log.Error("The payment request code could not be drawn.");
        qrEncode.SetAccessibleName(KRW == PaymentCode.NoAmount ? texts.Get(RequestCodeOpenTerm)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.Get(RequestCodeTerm), PinLine.Won(KRW)));

        panelReceive.Active = true;
        ShowWaiting(true);
        scene = Qr;
        waitPayment = true;
        AwaitPayment(true);
        Invoke(waitPay, CheckInterval);
    }

    public void waitPay()
    {
        if (waitPayment) _ = StartTask(_ => checkPay());
    }

    private async Task checkPay()
    {
        // The request this check asks about and its amounts, whatever is shown when the answer comes.
        string? requestId = receiveUID, requestedKrw = KRW, requestedZeq = ZEQ;
        var reply = await _server.SendCheckPayment(Lifetime, checkPayUrl, Token, requestId).For(this);
        if (reply.IsFailure)
        {
            panel.Active = false;
            AwaitPayment(false);
            _ = Dialog.Alert(Alerts.UnableToProcess, Alerts.Back, StopQR);
            return;
        }
        panel.Active = false;
        var answer = ReadCheck(reply);
        if (answer?.IsSuccess != true)
        {
            Invoke(waitPay, CheckInterval);
            return;
        }
        // A paid request too short to describe the payment ends the task here (logged); no dialog. The
        // badge stops turning and says so: no further check is coming.
        PaymentDetails paid;
        try { paid = answer.PaidRequest(); }
        catch (UnreadableReplyException)
        {
            AwaitPayment(false);
            ShowWaiting(false);
            throw;
        }
        // An answer about another request says nothing about this one: not received, and the checks go on.
        if (paid.TXID != requestId)
        {
            Host.Log.Error($"The check of {requestId} answered with the payment of {paid.TXID}; still waiting");
            Invoke(waitPay, CheckInterval);
            return;
        }
        // Paid: no check follows, so nobody is paying the code any more.
        AwaitPayment(false);
        var texts = Host.Localization;
        // Anyone who saw the code can pay its id first with any amount; a request that named an amount is
        // only received when that amount was paid. The id is used up either way, so no check follows.
        if (requestedKrw != PaymentCode.NoAmount && !paid.PaysFor(requestedKrw, requestedZeq))
        {
            ShowWrongAmount(requestedKrw, requestedZeq, paid);
            NotifyPaid(requestId, texts.Get(WrongAmountPaid), OneLine(paid.ZEQ) + AmountUnits.WzeqSuffix + " (" + OneLine(paid.KRW) + AmountUnits.KrwSuffix + ")", paid.UserName);
            return;
        }
        pmc = new ReceiveTilvoModalContent
        {
            Title = texts.Get(PaymentReceived),
            ZEQ = ZeqLabel(paid.ZEQ),
            KRW = KrwLabel(paid.KRW),
            FromText = texts.Get(FromCaption),
            UserName = paid.UserName,
            MerchantName = paid.MerchantName,
            Verified = paid.Verified,
            TXID = paid.TXID,
            DATE = paid.DATE,
        };
        ModalManager.Show(DialogIds.PaymentDetails, pmc, [new ModalButton { Text = texts.Get(Alerts.Ok), Callback = StopQR }]);
        NotifyPaid(requestId, pmc.Title, OneLine(RichText.Plain(pmc.ZEQ)) + " " + OneLine(RichText.Plain(pmc.KRW)), paid.UserName);
    }

    /// <summary>
    /// A shop that is not looking at the window hears of the payment: a notification with the amounts and the
    /// payer, in plain text. Two chains of checks can both see one request paid; it is told once, and not at all
    /// when the first answer came while the window was in sight.
    /// </summary>
    private void NotifyPaid(string? requestId, string title, string amounts, string payer)
    {
        if (!_heard.Add(requestId ?? "") || !Host.OutOfSight || Host.Services.Notifier is not { } notifier) return;
        notifier.Notify(title, amounts + "\n" + Host.Localization.Get(FromCaption) + " " + OneLine(payer));
    }

    // The request ids whose payment has been reported on this screen.
    private readonly HashSet<string> _heard = new(StringComparer.Ordinal);

    /// <summary>
    /// The alert for a paid request whose amounts differ from the request's: both amounts as numbers, and who
    /// paid. Its button ends receive mode, since the request id cannot be paid again.
    /// </summary>
    private void ShowWrongAmount(string? requestedKrw, string? requestedZeq, PaymentDetails paid)
    {
        var texts = Host.Localization;
        string body = string.Join('\n',
            texts.Get(AmountDiffers),
            texts.Get(RequestedCaption) + " " + requestedZeq + AmountUnits.WzeqSuffix + " (" + requestedKrw + AmountUnits.KrwSuffix + ")",
            texts.Get(PaidCaption) + " " + OneLine(paid.ZEQ) + AmountUnits.WzeqSuffix + " (" + OneLine(paid.KRW) + AmountUnits.KrwSuffix + ")",
            texts.Get(FromCaption) + " " + OneLine(paid.UserName));
        Dialog.Show(texts.Get(WrongAmountPaid), body, new ModalButton { Text = texts.Get(Alerts.Back), Callback = StopQR });
    }

    // A server's value stays on its own line: a line break or paragraph separator in it would draw a line of
    // the client's own, here and in the notification, which the window's drawing does not reach.
    private static string OneLine(string text) =>
        RichText.SpellHidden(text).Replace("\n", RichText.Spelt('\n'), StringComparison.Ordinal);

    /// <summary>
    /// While a request code is up and still being checked, a customer may be paying it at the counter: the window
    /// does not lock when idle, and the idle time counts from when the code is paid, fails or is put away. The
    /// checks themselves are no input.
    /// </summary>
    private void AwaitPayment(bool awaiting)
    {
        if (LoginScript.Instance is not { } session) return;
        if (awaiting) session.HoldIdleLock(this);
        else session.ReleaseIdleLock(this);
    }

    /// <summary>The badge above the request code: turning while checks go on, still once the server has answered.</summary>
    private void ShowWaiting(bool waiting)
    {
        waitingSpinner.Active = waiting;
        waitingText.SetTerm(waiting ? WaitingForPayment : PaidDetailsUnreadable);
    }

    /// <summary>
    /// A check reply that cannot be read says nothing about the payment: it is logged and counts as "not yet",
    /// so a passing hiccup of the server does not end the polling while the merchant waits.
    /// </summary>
    private ResponsePay? ReadCheck(ServerReply reply)
    {
        try
        {
            return reply.Decode<ResponsePay>();
        }
        catch (UnreadableReplyException e)
        {
            Host.Log.Error(e.Message);
            return null;
        }
    }
}
