using Tilvo.Core;
using Tilvo.Toolkit.Runtime;

namespace Tilvo.App.History;

// A shown coin list asked for again in the background: a shop's list picks up a payment that came in.
public sealed partial class HistoryPanel
{
    // The records of the coin list shown now, as they came; null while none is.
    private IReadOnlyList<ZeqPoint>? _shownCoins;

    /// <summary>
    /// Asks for the shown coin list again without a word: a list that changed is shown anew (rows, takings and
    /// export), one that did not is left as it is, scrolled where it was. A failure changes nothing and is logged;
    /// the next refresh tries again.
    /// </summary>
    public async Task RefreshCoins(Behaviour owner, string apiUrl, Coin coin)
    {
        if (_shownCoins is not { } shown) return;
        int opening = _opening;
        var reply = coin == Coin.Wzeq
            ? await _server.SendHistoryWzeq(owner.Lifetime, apiUrl, Token).For(owner)
            : await _server.SendHistoryZeq(owner.Lifetime, apiUrl, Token).For(owner);
        if (opening != _opening || !panelHistory.Active || reply.IsFailure) return;
        ResponseZeqPoint history;
        try { history = HistoryReader.Coins(reply); }
        catch (UnreadableReplyException e)
        {
            owner.Host.Log.Error("The history could not be read again: " + e.Message);
            return;
        }
        if (!history.IsSuccess || Same(history.messages, shown)) return;
        var rows = parentHistory.Children;
        for (int i = rows.Count - 1; i >= 0; i--) parentHistory.Host?.Destroy(rows[i]);
        ShowCoins(history.messages, coin, owner.Host.Localization, owner.Host.Log);
    }

    private static bool Same(IReadOnlyList<ZeqPoint> a, IReadOnlyList<ZeqPoint> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (a[i].id != b[i].id || a[i].status != b[i].status || a[i].approved != b[i].approved || a[i].krw != b[i].krw
                || a[i].created_at != b[i].created_at || a[i].note != b[i].note || a[i].ttpic != b[i].ttpic)
                return false;
        return true;
    }
}
