using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;

namespace Tilvo.App.Dashboard;

/// <summary>
/// Handing the own address to a payer: the receive panel's default payment request code, and the copy
/// control, which confirms only a copy that the clipboard really holds.
/// </summary>
public sealed partial class DashboardManager
{
    public const string AddressCopied = "Wallet Address is copied to clipboard";

    /// <summary>Builds the default payment request code from the session, draws it and opens the receive panel.</summary>
    public void ReceiveQR()
    {
        qrButton.Active = false;
        string address = LoginScript.Instance?.signin?.walletAddress ?? "";
        walletAddress2.Text = address;
        string code = PaymentCode.WriteDefault(walletAddress2.Text, LoginScript.Instance?.user);
        inputQR.Text = code;
        Host.Log.Info(code);
        // A host without a code encoder (a bare headless run) shows no code rather than failing the screen.
        if (Host.Services.CodeEncoder is not null) qrEncode2.Draw();
        panelRecieveWZEQ.Active = true;
        scene = Zeq;
        ButtonBack.Active = true;
        ButtonLogout.Active = false;
        // The shown button goes back, so its caption says so (back from here restores "LOGOUT").
        backButtonText.SetTerm(Back);
    }

    public void CopyText() => CopyToClipboardAndroid(walletAddress.Text);

    public void CopyToClipboardAndroid(string text)
    {
        if (!ClipboardCopy.TryCopy(Host, text)) return;
        Dialog.Alert(AddressCopied, Back);
    }
}
