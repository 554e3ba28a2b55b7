using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Payment;

/// <summary>
/// The payment screen's point list and its WZEQ list of payments and swaps. Both open in the view "QR", so the
/// back button closes them as it closes the receive panel; a request code shown before keeps being polled.
/// </summary>
public sealed partial class TilvoManager
{
    public const string PointHistoryTitle = "Point history";
    public const string PaymentHistoryTitle = "Payment history";
    public const string WalletServerDown = "Wallet Server is not available right now";

    /// <summary>The history panel's parts: the list whose content is the row container, its title and empty note.</summary>
    public HistoryPanelParts? historyParts { get; private set; }
    /// <summary>The container of the history rows.</summary>
    public Widget? parentHistory => historyParts?.parentHistory;
    /// <summary>The point row template.</summary>
    public Func<Widget, hpp> pointRow { get; init; } = HistoryRowLayout.Point;
    /// <summary>The coin row template; by default a row that looks its record up through this screen's server.</summary>
    public Func<Widget, hnp>? coinRow { get; init; }

    public void historyPointButton()
    {
        OpenHistory(PointHistoryTitle);
        StartTask(_ => GetPointHistory());
    }

    public void zeqPointButton()
    {
        OpenHistory(PaymentHistoryTitle);
        StartTask(_ => GetZeqHistory());
    }

    private void OpenHistory(string titleTerm)
    {
        panel.Active = true;
        scene = Qr;
        SetActive(panelHistory, true);
        if (parentHistory is { } rows) HistoryList.Clear(rows);
        if (historyParts is { } parts)
        {
            parts.Title.SetTerm(titleTerm);
            parts.Empty.Active = false;
            parts.Scroll.ScrollToTop();
        }
    }

    public async Task GetPointHistory()
    {
        var reply = await _server.SendHistoryPoint(this, apiUrlGlobal, Token);
        panel.Active = false;
        if (reply.IsFailure)
        {
            ShowHistoryFailure();
            return;
        }
        var history = HistoryReader.Points(reply);
        if (!history.IsSuccess || parentHistory is not { } rows) return;
        ShowEmpty(HistoryList.FillPoints(rows, history.messages, pointRow, Host.Localization, Host.Log));
    }

    /// <summary>Always the WZEQ history: payments are made and received in WZEQ.</summary>
    public async Task GetZeqHistory()
    {
        var reply = await _server.SendHistoryWzeq(this, apiUrlGlobal, Token);
        panel.Active = false;
        if (reply.IsFailure)
        {
            ShowHistoryFailure();
            return;
        }
        var history = HistoryReader.Coins(reply);
        if (!history.IsSuccess || parentHistory is not { } rows) return;
        var template = coinRow ?? (parent => HistoryRowLayout.Coin(parent, _server));
        ShowEmpty(HistoryList.FillCoins(rows, history.messages, CoinListScreen.Payment, 1, template, Host.Localization, Host.Log));
    }

    /// <summary>The list behind the alert is empty; its button closes the list the way the back button does.</summary>
    private void ShowHistoryFailure()
    {
        var texts = Host.Localization;
        ModalManager.Show(texts.Get(Alerts.Title), texts.Get(WalletServerDown),
            [new ModalButton { Text = texts.Get(Alerts.Back), Callback = BackButton }]);
    }

    private void ShowEmpty(int rows)
    {
        if (historyParts is { } parts) parts.Empty.Active = rows == 0;
    }
}
