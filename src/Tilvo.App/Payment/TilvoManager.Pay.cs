using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.App.Payment;

/// <summary>
/// Paying: the scan panel with the camera scanner, the pay panel filled from the scanned code, the PIN, and
/// the payment. A code without amount lets the payer type one in KRW, converted with the rates of this screen.
/// </summary>
public sealed partial class TilvoManager
{
    public const string InvalidQr = "Invalid QR";
    public const string InvalidPin = "Invalid PIN";
    public const string PaymentSuccess = "Payement Success";
    public const string MerchantCaption = "Merchant:";
    public const string IncompleteCode = "This payment code is incomplete and cannot be paid";
    public const string OwnCode = "You cannot pay yourself";
    public const string UnpayableAmount = "This payment code asks for an amount that cannot be paid";
    public const string AmountNotConverted = "The amount could not be converted into WZEQ. Please try again later.";
    public const string ScanNothingFound = "No payment code was found. Try again.";
    public const string ScanUnreadable = "That could not be read as a picture. Try again.";
    public const string ScanTooLarge = "The picture is too large to read. Try a smaller one.";
    public const string ScanReading = "Reading the picture...";

    public void ShowSent()
    {
        _ = StartTask(_ => GetRate2());
        scene = Sent;
        scanStatus.Text = "";
        panelSent.Active = true;
        qrDecode?.Start();
    }

    private async Task GetRate2()
    {
        var reply = await _server.SendGetRate(Lifetime, apiUrl).For(this);
        // The payer left the scan panel meanwhile: what is open now owns the overlay, and a rates alert would
        // come up over it.
        if (scene != Sent) return;
        if (ReadRates(reply) is not { } rate) return;
        zeqUsdt = rate.zeqUsdt;
        usdtKrw = rate.usdtKrw;
    }

    public void DecodeQR(string data)
    {
        qrDecode?.Stop();
        // The read is over, whatever the text turns out to be.
        scanStatus.Text = "";
        // A text with the marker but fewer than eight pieces is no code either.
        if (!PaymentCode.TryRead(data, out var code))
        {
            Dialog.Alert(InvalidQr, Alerts.Ok, StopQR);
            return;
        }
        // A code that can never be paid is turned away now, not after the amount and the PIN.
        if (Unpayable(code) is { } why)
        {
            Dialog.Alert(why, Alerts.Ok, StopQR);
            return;
        }
        splitArray = code;
        username2.Text = code.UserName;
        walletAddress2.Text = code.WalletAddress;

        if (code.Krw == PaymentCode.NoAmount)
        {
            amountZEQ2.Active = false;
            amountKRW2.Active = false;
            amountZEQ3.Active = true;
            amountKRW3.Active = true;
            // The amount of an earlier code must not stand beside this one if the conversion cannot run.
            amountZEQ3.Text = "0" + AmountUnits.WzeqSuffix;
            amountKRW3.Text = "0";
        }
        else
        {
            amountZEQ2.Active = true;
            amountKRW2.Active = true;
            amountZEQ3.Active = false;
            amountKRW3.Active = false;
            amountZEQ2.Text = ZeqLabel(code.Zeq);
            amountKRW2.Text = KrwLabel(code.Krw);
        }

        merchantname.Text = ReceiveTilvoModal.MerchantLabel(code.MerchantName, code.Verified);
        panelPay.Active = true;
        panelSent.Active = false;
        if (amountKRW3.Visible)
        {
            // The code leaves the amount to the payer: the keys go there, and what is typed replaces the "0".
            Host.SetFocus(amountKRW3);
            amountKRW3.MoveCaret(0, extend: true);
        }
        Toast.Show(Host, Terms.CodeRead, merchantname, amountCard);
    }

    /// <summary>Converts the typed KRW amount into WZEQ; a text that does not convert changes nothing.</summary>
    public void OnInputFieldValueChanged(string text)
    {
        string typed = amountKRW3.Text;
        if (splitArray is null)
        {
            Host.Log.Error("Could not convert the amount: no code was scanned");
            return;
        }
        if (SingleText.KrwToZeq(typed, usdtKrw, zeqUsdt, Host.Log) is not { } zeq) return;
        amountZEQ3.Text = zeq + AmountUnits.WzeqSuffix;
        splitArray.SetAmounts(typed, zeq);
    }

    /// <summary>
    /// Why a scanned code can never be paid, or null: a piece the payment sends is empty (a shop without a
    /// name), it is the payer's own code, or the amount it asks for is no amount above 0.
    /// </summary>
    private string? Unpayable(PaymentRequestCode code)
    {
        // Pieces 1 to 7 all go into the payment; a code without amount gets its two amounts from the payer.
        for (int i = 1; i < PaymentCode.FieldCount; i++)
            if (code.Pieces[i].Length == 0 && !(code.AsksNoAmount && i == 3)) return IncompleteCode;
        var session = LoginScript.Instance;
        if (code.WalletAddress == session?.signin?.walletAddress || code.UserName == session?.user?.username) return OwnCode;
        if (!code.AsksNoAmount && (TypedAmount.Problem(code.Krw) is not null || TypedAmount.Problem(code.Zeq) is not null)) return UnpayableAmount;
        return null;
    }

    public void ButtonPay() => StartTask(_ => Pay());

    /// <summary>
    /// Paying the scanned code: the payer's own amount checked, the overlay and the PIN pad, then the payment. A
    /// second press while the pad is up asks afresh; the one entry then pays once.
    /// </summary>
    private async Task Pay()
    {
        if (PinScript.Instance is null)
        {
            Host.Log.Error("The PIN pad is missing; nothing was paid.");
            return;
        }
        if (splitArray is { AsksNoAmount: true } typed && TypedAmountProblem(typed) is { } problem)
        {
            _ = Dialog.Alert(problem, Alerts.Ok);
            return;
        }
        panel.Active = true;
        var line = splitArray is { } code ? PinLine.Payment(code.Krw, code.MerchantName, code.UserName) : (PinLine?)null;
        var answer = await Pin.Ask(this, line, pinCheck);
        // The pad's Cancel: back on the pay panel, as before the pay button.
        if (answer == PinAnswer.Cancelled) panel.Active = false;
        if (answer != PinAnswer.Right) return;
        await SetPay();
    }

    /// <summary>The payer's own amount: a number above 0, converted into WZEQ with this screen's rates.</summary>
    private string? TypedAmountProblem(PaymentRequestCode code)
    {
        string typed = amountKRW3.Text;
        if (TypedAmount.Problem(typed) is { } problem) return problem;
        // Without rates (or with rates that give no amount) the working copy still holds an earlier conversion.
        return code.Krw == typed && TypedAmount.Problem(code.Zeq) is null ? null : AmountNotConverted;
    }

    /// <summary>
    /// The pad's answer for the payment, before it goes on: a wrong PIN ends it with an alert that says how many
    /// more end the session, whose BACK ends every mode of paying.
    /// </summary>
    public void pinCheck(bool result)
    {
        if (result) return;
        var texts = Host.Localization;
        Dialog.Show(texts.Get(Alerts.Title), texts.Get(InvalidPin) + "\n" + PinScript.TriesLeftText(texts),
            new ModalButton { Text = texts.Get(Alerts.Back), Callback = StopQR });
    }

    private async Task SetPay()
    {
        var code = splitArray;
        if (code is null)
        {
            panel.Active = false;
            return;
        }

        ServerReply reply;
        try
        {
            reply = await _server.SendPayConfirm(Lifetime, payUrl, Token, code).For(this);
        }
        catch (EmptyFormFieldException)
        {
            // Nothing was sent: the code lacks a piece the payment needs (a merchant without a shop name).
            _ = Dialog.Alert(IncompleteCode, Alerts.Back, StopQR);
            panel.Active = false;
            throw;
        }

        panel.Active = false;
        await SettlePayment(reply, code);
    }

    /// <summary>A picture is being read: the scan panel says so until its outcome arrives.</summary>
    private void OnScanReading()
    {
        if (!panelSent.Active) return;
        scanStatus.SetTerm(ScanReading);
    }

    /// <summary>A source that held no code: the scanner keeps running, and the scan panel says what happened.</summary>
    private void OnScanFailed(ScanProblem problem)
    {
        if (!panelSent.Active) return;
        scanStatus.SetTerm(problem switch
        {
            ScanProblem.NothingFound => ScanNothingFound,
            ScanProblem.TooLarge => ScanTooLarge,
            _ => ScanUnreadable,
        });
    }
}
