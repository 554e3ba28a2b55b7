using Tilvo.App.History;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Payment;

/// <summary>
/// The payment screen's point list and its WZEQ list of payments and swaps. Both open in the view "QR", so the
/// back button closes them as it closes the receive panel; a request code shown before keeps being polled.
/// </summary>
public sealed partial class TilvoManager
{
    public const string PaymentHistoryTitle = "Payment history";

    public HistoryPanel history { get; private set; } = null!;
    public Panel panelHistory => history.panelHistory;
    /// <summary>The container of the history rows.</summary>
    public Rows parentHistory => history.parentHistory;

    public void historyPointButton()
    {
        OpenHistory(HistoryPanel.PointHistoryTitle);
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
        panelHistory.Active = true;
        history.ClearList(titleTerm);
    }

    public Task GetPointHistory() => history.ListPoints(this, apiUrlGlobal, panel, BackButton);

    /// <summary>Always the WZEQ history: payments are made and received in WZEQ.</summary>
    public Task GetZeqHistory() => history.ListCoins(this, apiUrlGlobal, Coin.Wzeq, panel, BackButton);
}
