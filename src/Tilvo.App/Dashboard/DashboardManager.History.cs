using Tilvo.App.History;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dashboard;

/// <summary>
/// The dashboard's point list and its ZEQ and WZEQ lists: three from the main view, which then shows the back
/// button, and the ZEQ list from the ZEQ panel, which already does.
/// </summary>
public sealed partial class DashboardManager
{
    public const string ZeqHistoryTitle = "ZEQ history";
    public const string WzeqHistoryTitle = "WZEQ history";

    public Panel panelHistory => history.panelHistory;
    /// <summary>The rows' container.</summary>
    public Rows parentHistory => history.parentHistory;

    public void historyPointButton()
    {
        qrButton.Active = false;
        panel.Active = true;
        scene = HistoryPoint;
        panelHistory.Active = true;
        // Shown as written: the coin lists look the term up, this one never did.
        backButtonText.Text = Back;
        ButtonBack.Active = true;
        ButtonLogout.Active = false;
        ZEQStakeBUtton.Active = false;
        history.ClearList(HistoryPanel.PointHistoryTitle);
        StartTask(_ => GetPointHistory());
    }

    public void zeqPointButton() => OpenZeqHistory(HistoryZeq, Coin.Zeq, fromMain: true);

    public void zeqPointButtonWzeq() => OpenZeqHistory(HistoryZeq, Coin.Wzeq, fromMain: true);

    public void zeqPointButton2() => OpenZeqHistory(HistoryZeq2, Coin.Zeq, fromMain: false);

    private void OpenZeqHistory(string view, Coin coin, bool fromMain)
    {
        qrButton.Active = false;
        panel.Active = true;
        scene = view;
        panelHistory.Active = true;
        if (fromMain)
        {
            backButtonText.SetTerm(Back);
            ButtonBack.Active = true;
            ButtonLogout.Active = false;
        }
        isWZEQ = coin == Coin.Wzeq ? 1 : 0;
        if (fromMain) ZEQStakeBUtton.Active = false;
        history.ClearList(coin == Coin.Wzeq ? WzeqHistoryTitle : ZeqHistoryTitle);
        StartTask(_ => GetZeqHistory());
    }

    public Task GetPointHistory() => history.ListPoints(this, apiUrl, panel, BackButton);

    public Task GetZeqHistory() => history.ListCoins(this, apiUrl, isWZEQ == 1 ? Coin.Wzeq : Coin.Zeq, panel, BackButton);
}
