using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dashboard;

/// <summary>
/// Sending ZEQ from the send panel: the address typed or scanned, the amount typed, the PIN asked, the
/// transfer sent and its outcome shown. Before the PIN is asked both fields must be filled and the amount be a
/// number above 0 within the balance; the server checks the rest. The pad's Cancel ends it with nothing sent.
/// </summary>
public sealed partial class DashboardManager
{
    public const string InvalidPin = "Invalid PIN";
    public const string FillBothFields = "Enter the recipient's wallet address and the amount";
    public const string WaitingForCode = "Waiting for a QR code";
    public const string CodeScanned = "Code scanned. The next one is read in a moment.";
    public const string NoCodeFound = "No QR code found. Try another image or code.";
    public const string SourceUnreadable = "That could not be read. Try another image or code.";
    public const string PictureTooLarge = "The picture is too large to read. Try a smaller one.";
    public const string ReadingPicture = "Reading the picture...";

    private static readonly TimeSpan RearmDelay = TimeSpan.FromSeconds(3);

    public void TransferButton() => StartTask(_ => Transfer());

    /// <summary>
    /// The transfer from the press to its outcome: the fields checked, the questions for a repeat or a look-alike
    /// address, the overlay and the PIN pad, the request, and the outcome's alert (checked with the server first
    /// when the answer was lost), whose BACK leaves the send panel. A press while a transfer is asking already
    /// does nothing, so one entry never starts two transfers.
    /// </summary>
    private async Task Transfer()
    {
        if (Pin.IsAsking(this) || _askingFirst) return;
        // What cannot be sent is said beside the fields now, not after a PIN that counts toward the sign-out.
        string amount = transferAmountInput.Text;
        string? problem = transferWalletInput.Text.Length == 0 || amount.Length == 0
            ? FillBothFields
            : TypedAmount.Problem(amount, _zeqReply);
        if (problem is not null)
        {
            SetStatus(transferStatus, problem, Theme.Danger);
            return;
        }
        SetStatus(transferStatus, null);
        string wallet = transferWalletInput.Text;
        if (!await MaySend(amount, wallet)) return;
        panel.Active = true;

        var answer = await Pin.Ask(this, PinLine.Transfer(amount, wallet, _contacts.NameOf(wallet)), pinCheck);
        // The pad's Cancel: as if the transfer control had never been pressed.
        if (answer == PinAnswer.Cancelled) panel.Active = false;
        if (answer != PinAnswer.Right) return;

        ServerReply reply;
        // What the check of a lost answer counts from: the balance the amount was checked against, and now.
        string zeqBefore = _zeqReply ?? "";
        var left = Checker.Now;
        try
        {
            reply = await _server.SendZeqTransferConfirm(Lifetime, apiUrl, Token, amount, wallet).For(this);
        }
        catch (EmptyFormFieldException e)
        {
            // Nothing was sent: take the overlay down and say what is missing, beside the fields.
            panel.Active = false;
            if (e.Field != "token") SetStatus(transferStatus, FillBothFields);
            throw;
        }
        panel.Active = false;
        await SettleTransfer(reply, amount, wallet, left, zeqBefore);
    }

    /// <summary>
    /// The pad's answer for the transfer, before it goes on: a wrong PIN ends it with an alert that says how many
    /// more end the session, whose BACK leaves the send panel; the overlay stays behind it.
    /// </summary>
    public void pinCheck(bool success)
    {
        if (success) return;
        var texts = Host.Localization;
        Dialog.Show(texts.Get(Alerts.Title), texts.Get(InvalidPin) + "\n" + PinScript.TriesLeftText(texts),
            new ModalButton { Text = texts.Get(Back), Callback = BackButton });
    }

    /// <summary>Resets the camera scanner, so it reports the next code it sees.</summary>
    public void ResetScan()
    {
        qrDecode?.Reset();
        ShowScanning();
    }

    /// <summary>A code the scanner read on the send panel: its whole text becomes the address.</summary>
    private void DecodeQR(string text)
    {
        transferWalletInput.Text = text;
        scanLine.Active = false;
        SetStatus(scanStatus, CodeScanned);
        Toast.Show(Host, Terms.CodeRead, transferWalletInput);
        Invoke(ResetScan, RearmDelay);
    }

    private void ScanFailed(ScanProblem problem) =>
        SetStatus(scanStatus, problem switch
        {
            ScanProblem.NothingFound => NoCodeFound,
            ScanProblem.TooLarge => PictureTooLarge,
            _ => SourceUnreadable,
        }, Theme.Danger);

    private void ScanReading() => SetStatus(scanStatus, ReadingPicture);

    private void ResetSendPanel()
    {
        SetStatus(transferStatus, null);
        ShowScanning();
    }

    /// <summary>The scan area as it waits: only while the scanner runs, so the indicator never spins for nothing.</summary>
    private void ShowScanning()
    {
        bool running = qrDecode?.Running == true;
        scanLine.Active = running;
        SetStatus(scanStatus, running ? WaitingForCode : null);
    }

    public void ScanClipboard() => qrDecode?.ScanClipboard();

    public void ScanScreen() => qrDecode?.ScanScreen();

    private static void SetStatus(Label label, string? term, Rgba? color = null)
    {
        if (term is null) label.Text = "";
        else label.SetTerm(term);
        label.Color = color ?? Theme.Muted;
    }
}
