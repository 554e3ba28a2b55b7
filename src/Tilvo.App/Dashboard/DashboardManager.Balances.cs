using Tilvo.App.Dialogs;
using Tilvo.Core;

namespace Tilvo.App.Dashboard;

/// <summary>
/// The refresh chain: balance, then rates, then pending points, each request starting the next. Two chains may
/// overlap; their replies are applied as they arrive.
/// </summary>
public sealed partial class DashboardManager
{
    public const string ExchangeServerDown = "Exchange Server is not available right now";


    /// <summary>Starts the refresh chain. Whoever starts it decides whether the loading overlay shows.</summary>
    public void StartRefresh() => StartTask(_ => GetBalance());

    private async Task GetBalance()
    {
        var reply = await _server.SendGetBalance(this, apiUrl, Token);
        if (!TryRead(reply, Alerts.WalletServerDown, out ResponseWallet? wallet)) return;
        zeqBalance = wallet.balance;
        wzeqBalance = wallet.wzeq;
        _ = StartTask(_ => GetRate());
    }

    private async Task GetRate()
    {
        var reply = await _server.SendGetRate(this, apiUrl);
        if (!TryRead(reply, ExchangeServerDown, out ResponseRate? rate)) return;
        zeqUsdt = rate.zeqUsdt;
        usdtKrw = rate.usdtKrw;
        ShowBalances();
        _ = StartTask(_ => GetPointPending());
    }

    private async Task GetPointPending()
    {
        // The camera belongs to the send panel; a refresh that ends while it is open leaves it scanning.
        if (!sentPanel.Active) qrDecode?.Stop();
        var reply = await _server.SendGetPointPending(this, apiUrl, Token);
        panel.Active = false;
        if (reply.IsFailure)
        {
            ShowFailure(Alerts.WalletServerDown);
            return;
        }
        pointBalance = reply.Body;
        pointText.Text = pointBalance;
    }

    /// <summary>
    /// Values both balances in won and shows them. A text that is not a number, or a product too large, stops
    /// it where it happens (logged, no alert): the labels keep what they showed, the ZEQ ones may already be new.
    /// </summary>
    private void ShowBalances()
    {
        var zeq = BalanceDisplay.Compute(zeqBalance, zeqUsdt, usdtKrw, Host.Log);
        if (zeq is null) return;
        zeqBalance = zeq.Amount;
        zeqText.Text = zeq.AmountLabel(AmountUnits.Zeq);
        krwText.Text = zeq.KrwLabel;

        // WZEQ is valued at the ZEQ price.
        var wzeq = BalanceDisplay.Compute(wzeqBalance, zeqUsdt, usdtKrw, Host.Log);
        if (wzeq is null) return;
        wzeqBalance = wzeq.Amount;
        wzeqText.Text = wzeq.AmountLabel(AmountUnits.Wzeq);
        wzeqkrwText.Text = wzeq.KrwLabel;
    }

    /// <summary>
    /// The reply decoded, or false after the failure alert. A body that cannot be read is treated like a failed
    /// request, so the overlay never stays up and the user learns that the refresh did not work.
    /// </summary>
    private bool TryRead<T>(ServerReply reply, string failureTerm, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
        where T : class
    {
        record = null;
        if (!reply.IsFailure)
        {
            try
            {
                record = reply.Decode<T>();
                return true;
            }
            catch (UnreadableReplyException e)
            {
                Host.Log.Error(e.Message);
            }
        }
        panel.Active = false;
        ShowFailure(failureTerm);
        return false;
    }

    private void ShowFailure(string bodyTerm)
    {
        var texts = Host.Localization;
        ModalManager.Show(texts.Get(Alerts.Title), texts.Get(bodyTerm),
            [new ModalButton { Text = texts.Get(Back), Callback = BackButton }]);
    }
}
