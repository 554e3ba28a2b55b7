using Tilvo.App.History;
using Tilvo.Core;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dashboard;

/// <summary>
/// The dashboard's point and coin history lists. Every opening empties the list and asks the server again;
/// the rows stay until the next list of this screen opens.
/// </summary>
public sealed partial class DashboardManager
{
    public const string PointHistoryTitle = "Point history";
    public const string ZeqHistoryTitle = "ZEQ history";
    public const string WzeqHistoryTitle = "WZEQ history";

    /// <summary>The history panel's parts: the list whose content is the row container, its title and empty note.</summary>
    public HistoryPanelParts? historyParts { get; init; }
    /// <summary>The rows' container.</summary>
    public Widget? parentHistory => historyParts?.parentHistory;
    /// <summary>The point row template.</summary>
    public Func<Widget, hpp> pointRow { get; init; } = HistoryRowLayout.Point;
    /// <summary>The coin row template.</summary>
    public Func<Widget, hnp>? coinRow { get; init; }

    public void historyPointButton()
    {
        qrButton.Active = false;
        panel.Active = true;
        scene = HistoryPoint;
        SetActive(panelHistory, true);
        // Shown as written: the coin lists look the term up, this one never did.
        backButtonText.Text = Back;
        ButtonBack.Active = true;
        ButtonLogout.Active = false;
        ZEQStakeBUtton.Active = false;
        ClearHistory(PointHistoryTitle);
        StartTask(_ => GetPointHistory());
    }

    public void zeqPointButton() => OpenZeqHistory(HistoryZeq, 0, fromMain: true);

    public void zeqPointButtonWzeq() => OpenZeqHistory(HistoryZeq, 1, fromMain: true);

    /// <summary>The ZEQ history from the ZEQ panel, which already shows the back button.</summary>
    public void zeqPointButton2() => OpenZeqHistory(HistoryZeq2, 0, fromMain: false);

    private void OpenZeqHistory(string view, int wzeq, bool fromMain)
    {
        qrButton.Active = false;
        panel.Active = true;
        scene = view;
        SetActive(panelHistory, true);
        if (fromMain)
        {
            backButtonText.SetTerm(Back);
            ButtonBack.Active = true;
            ButtonLogout.Active = false;
        }
        isWZEQ = wzeq;
        if (fromMain) ZEQStakeBUtton.Active = false;
        ClearHistory(wzeq == 1 ? WzeqHistoryTitle : ZeqHistoryTitle);
        StartTask(_ => GetZeqHistory());
    }

    private void ClearHistory(string titleTerm)
    {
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
        var reply = await _server.SendHistoryPoint(this, apiUrl, Token);
        panel.Active = false;
        if (reply.IsFailure)
        {
            ShowFailure(WalletServerDown);
            return;
        }
        var history = HistoryReader.Points(reply);
        if (!history.IsSuccess || parentHistory is not { } rows) return;
        ShowEmpty(HistoryList.FillPoints(rows, history.messages, pointRow, Host.Localization, Host.Log));
    }

    public async Task GetZeqHistory()
    {
        var reply = isWZEQ == 1
            ? await _server.SendHistoryWzeq(this, apiUrl, Token)
            : await _server.SendHistoryZeq(this, apiUrl, Token);
        panel.Active = false;
        if (reply.IsFailure)
        {
            ShowFailure(WalletServerDown);
            return;
        }
        var history = HistoryReader.Coins(reply);
        if (!history.IsSuccess || parentHistory is not { } rows) return;
        var template = coinRow ?? (parent => HistoryRowLayout.Coin(parent, _server));
        ShowEmpty(HistoryList.FillCoins(rows, history.messages, CoinListScreen.Dashboard, isWZEQ, template, Host.Localization, Host.Log));
    }

    private void ShowEmpty(int rows)
    {
        if (historyParts is { } parts) parts.Empty.Active = rows == 0;
    }
}
