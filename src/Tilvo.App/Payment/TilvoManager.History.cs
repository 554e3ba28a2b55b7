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

    /// <summary>How often an open payment list is asked again, so a shop sees payments come in and its takings grow.</summary>
    public static readonly TimeSpan PaymentListRefresh = TimeSpan.FromSeconds(10);

    // Which list the panel holds, and the opening it was: only the payment list is refreshed, and only until closed.
    private bool _paymentListOpen;
    private int _paymentListOpening;

    public void historyPointButton()
    {
        _paymentListOpen = false;
        OpenHistory(HistoryPanel.PointHistoryTitle);
        StartTask(_ => GetPointHistory());
    }

    public void zeqPointButton()
    {
        _paymentListOpen = true;
        OpenHistory(PaymentHistoryTitle);
        StartTask(_ => GetZeqHistory());
        int opening = ++_paymentListOpening;
        Invoke(() => RefreshPayments(opening), PaymentListRefresh);
    }

    private void OpenHistory(string titleTerm)
    {
        panel.Active = true;
        scene = Qr;
        panelHistory.Active = true;
        history.ClearList(titleTerm);
    }

    private void RefreshPayments(int opening)
    {
        if (!_paymentListOpen || opening != _paymentListOpening || !panelHistory.Active) return;
        StartTask(async _ =>
        {
            await history.RefreshCoins(this, apiUrlGlobal, Coin.Wzeq);
            Invoke(() => RefreshPayments(opening), PaymentListRefresh);
        });
    }

    public Task GetPointHistory() => history.ListPoints(this, apiUrlGlobal, panel, BackButton);

    /// <summary>Always the WZEQ history: payments are made and received in WZEQ.</summary>
    public Task GetZeqHistory() => history.ListCoins(this, apiUrlGlobal, Coin.Wzeq, panel, BackButton);
}
