using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dashboard;

/// <summary>
/// The refresh chain: balance, then rates, then pending points, each request starting the next as it goes on from
/// the reply before, so the chain reads as one task. Two chains may overlap; their replies are applied as they arrive.
/// </summary>
public sealed partial class DashboardManager
{
    public const string ExchangeServerDown = "Exchange Server is not available right now";
    /// <summary>What a hidden figure reads.</summary>
    public const string Masked = Kit.Terms.HiddenFigure;
    private const string EyeOpen = "◉", EyeShut = "○";
    /// <summary>What the eye does, as a screen reader says it.</summary>
    public const string HideBalancesTerm = "Hide balances", ShowBalancesTerm = "Show balances";

    // What each figure would read unmasked, so hiding and showing never needs the server.
    private readonly Dictionary<Label, string> _figures = [];

    // The last balance reply's own texts. The won values are always worked out from these: the public balances
    // take their display form, which a second chain's rates reply (back from a history or the ZEQ panel starts
    // two) could not read again.
    private string? _zeqReply, _wzeqReply;

    /// <summary>Whether the figures are hidden; it belongs to the session, so it outlives this screen but not a sign-out.</summary>
    public bool BalancesHidden => LoginScript.Instance?.balancesHidden ?? false;

    /// <summary>The eye on the balance card: hides every figure, or shows them again.</summary>
    public void HideBalances()
    {
        if (LoginScript.Instance is not { } session) return;
        session.balancesHidden = !session.balancesHidden;
        ShowFigures();
    }

    private void SetFigure(Label label, string text)
    {
        _figures[label] = text;
        label.Text = BalancesHidden ? Masked : text;
    }

    private void ShowFigures()
    {
        bool hidden = BalancesHidden;
        foreach (var label in new[] { zeqText, krwText, wzeqText, wzeqkrwText, pointText })
        {
            // The first time round, before any reply, the labels still read their placeholders.
            if (!_figures.TryGetValue(label, out var text)) _figures[label] = text = label.Text;
            label.Text = hidden ? Masked : text;
        }
        hideBalancesText.Text = hidden ? EyeShut : EyeOpen;
        _hide.SetAccessibleTerm(hidden ? ShowBalancesTerm : HideBalancesTerm);
    }


    /// <summary>Starts the refresh chain. Whoever starts it decides whether the loading overlay shows.</summary>
    public void StartRefresh() => StartTask(_ => GetBalance());

    private async Task GetBalance()
    {
        var reply = await _server.SendGetBalance(Lifetime, apiUrl, Token).For(this);
        if (!TryRead(reply, Alerts.WalletServerDown, out ResponseWallet? wallet)) return;
        zeqBalance = _zeqReply = wallet.balance;
        wzeqBalance = _wzeqReply = wallet.wzeq;
        await GetRate();
    }

    private async Task GetRate()
    {
        var reply = await _server.SendGetRate(Lifetime, apiUrl + WalletApi.GetRate).For(this);
        if (!TryRead(reply, ExchangeServerDown, out ResponseRate? rate)) return;
        zeqUsdt = rate.zeqUsdt;
        usdtKrw = rate.usdtKrw;
        ShowBalances();
        await GetPointPending();
    }

    private async Task GetPointPending()
    {
        // The camera belongs to the send panel; a refresh that ends while it is open leaves it scanning.
        if (!sentPanel.Active) qrDecode?.Stop();
        var reply = await _server.SendGetPointPending(Lifetime, apiUrl, Token).For(this);
        panel.Active = false;
        if (reply.IsFailure)
        {
            _ = Dialog.Alert(Alerts.WalletServerDown, Back, BackButton);
            return;
        }
        pointBalance = reply.Body;
        SetFigure(pointText, pointBalance);
    }

    /// <summary>
    /// Values both balances in won and shows them. A text that is not a number, or a product too large, stops
    /// it where it happens (logged, no alert): the labels keep what they showed, the ZEQ ones may already be new.
    /// </summary>
    private void ShowBalances()
    {
        var zeq = BalanceDisplay.Compute(_zeqReply, zeqUsdt, usdtKrw, Host.Log);
        if (zeq is null) return;
        zeqBalance = zeq.Amount;
        SetFigure(zeqText, zeq.AmountLabel(AmountUnits.Zeq));
        SetFigure(krwText, zeq.KrwLabel);

        // WZEQ is valued at the ZEQ price.
        var wzeq = BalanceDisplay.Compute(_wzeqReply, zeqUsdt, usdtKrw, Host.Log);
        if (wzeq is null) return;
        wzeqBalance = wzeq.Amount;
        SetFigure(wzeqText, wzeq.AmountLabel(AmountUnits.Wzeq));
        SetFigure(wzeqkrwText, wzeq.KrwLabel);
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
        Dialog.Alert(failureTerm, Back, BackButton);
        return false;
    }
}
