using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// A screen's history panel: a title over a scrolled list of point or coin rows, and a note when a list has
/// none. Every opening empties the list and asks the server again; the rows stay until the next opening. The
/// screen that owns the panel owns its requests, shows its loading overlay and decides where the failure
/// alert's button leads. Rows stack downwards from the list's top, one row height apart.
/// </summary>
public sealed class HistoryPanel
{
    public const string NoRecords = "No history yet";
    public const string PointHistoryTitle = "Point history";
    public const string PointSuffix = " P";

    private const float Side = UiKit.Side;
    private const float TitleTop = 70;
    private const float ListTop = 250;

    private readonly ServerClient _server;
    private readonly CoinListScreen _screen;

    /// <summary>Builds the panel on <paramref name="canvas"/> as a hidden view over the screen's main view.</summary>
    public HistoryPanel(Widget canvas, ServerClient server, CoinListScreen screen)
    {
        _server = server;
        _screen = screen;
        panelHistory = UiKit.FullView(canvas, "panelHistory");
        Title = UiKit.Heading(panelHistory, "historyTitle", "", 90, new Band(TitleTop, 140, Side, Side));
        Title.HAlign = HAlign.Left;

        Scroll = panelHistory.Add(new ScrollView("historyScroll"));
        Scroll.Stretch(Side, ListTop, Side, 40);
        parentHistory = Scroll.Content;
        parentHistory.Name = "parentHistory";

        Empty = UiKit.Text(panelHistory, "historyEmpty", NoRecords, Theme.BodySize, Theme.Muted);
        Empty.TopBand(ListTop + 200, 150, Side, Side);
        Empty.Active = false;
    }

    public Panel panelHistory { get; }
    public ScrollView Scroll { get; }
    /// <summary>The rows' container: the list's content.</summary>
    public Widget parentHistory { get; }
    public Label Title { get; }
    /// <summary>Shown when a list arrived without a row to show.</summary>
    public Label Empty { get; }

    private static string? Token => LoginScript.Instance?.signin?.token;

    /// <summary>Destroys the rows and readies the panel for a new list under <paramref name="titleTerm"/>, at its top.</summary>
    public void ClearList(string titleTerm)
    {
        var rows = parentHistory.Children;
        // From the last row, which keeps it cheap for long lists.
        for (int i = rows.Count - 1; i >= 0; i--)
            parentHistory.Host?.Destroy(rows[i]);
        Title.SetTerm(titleTerm);
        Empty.Active = false;
        Scroll.ScrollToTop();
    }

    /// <summary>Asks for the point records and lists every one; <paramref name="back"/> is the failure alert's button.</summary>
    public async Task ListPoints(Behaviour owner, string apiUrl, Panel loading, Action back)
    {
        var reply = await _server.SendHistoryPoint(owner, apiUrl, Token);
        loading.Active = false;
        if (reply.IsFailure)
        {
            ShowFailure(owner.Host.Localization, back);
            return;
        }
        var history = HistoryReader.Points(reply);
        if (!history.IsSuccess) return;
        ShowEmpty(FillPoints(parentHistory, history.messages, HistoryRowLayout.Point, owner.Host.Localization, owner.Host.Log));
    }

    /// <summary>Asks for the ZEQ records, or the WZEQ ones when <paramref name="isWZEQ"/> is 1, and lists those this screen lists.</summary>
    public async Task ListCoins(Behaviour owner, string apiUrl, int isWZEQ, Panel loading, Action back)
    {
        var reply = isWZEQ == 1
            ? await _server.SendHistoryWzeq(owner, apiUrl, Token)
            : await _server.SendHistoryZeq(owner, apiUrl, Token);
        loading.Active = false;
        if (reply.IsFailure)
        {
            ShowFailure(owner.Host.Localization, back);
            return;
        }
        var history = HistoryReader.Coins(reply);
        if (!history.IsSuccess) return;
        ShowEmpty(FillCoins(parentHistory, history.messages, _screen, isWZEQ, parent => HistoryRowLayout.Coin(parent, _server),
            owner.Host.Localization, owner.Host.Log));
    }

    /// <summary>The list behind the alert is empty; its button closes the list the way the screen's back button does.</summary>
    private static void ShowFailure(Localization texts, Action back) =>
        ModalManager.Show(texts.Get(Alerts.Title), texts.Get(Alerts.WalletServerDown), [new ModalButton { Text = texts.Get(Alerts.Back), Callback = back }]);

    private void ShowEmpty(int rows) => Empty.Active = rows == 0;

    /// <summary>Puts the row with index <paramref name="i"/> in its place below the ones before it.</summary>
    private static void Place(Widget row, int i) =>
        row.Position = row.Position with { Y = -HistoryRowLayout.RowHeight * i - HistoryRowLayout.RowHeight / 2 };

    /// <summary>The container as tall as its rows, back at its top.</summary>
    private static void Size(Widget parentHistory, int rows)
    {
        // The rows stand in index order from the top, so a pass lays out only those in view.
        parentHistory.OrderedRows = true;
        parentHistory.Size = parentHistory.Size with { Y = HistoryRowLayout.RowHeight * rows };
        parentHistory.Position = parentHistory.Position with { Y = 0 };
    }

    /// <summary>Makes a row for every point record, in order, and sizes the container; returns the row count.</summary>
    public static int FillPoints(Widget parentHistory, IReadOnlyList<HistoryPoint> records, Func<Widget, hpp> template, Localization texts, Log log)
    {
        using var bulk = BulkRows.For(records.Count);
        using var lines = new RowLines(log, 0);
        var zeqForm = new AmountForm("", AmountDisplay.CoinDecimals, AmountUnits.WzeqSuffix);
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var row = template(parentHistory);
            Place(row.Widget, i);
            bool done = HistoryVocabulary.IsDone(record);
            row.setStatus(texts.Get(HistoryVocabulary.PointStatusTerm(record)), HistoryVocabulary.PointStatusColour(record));
            row.setDate(record.created_at ?? "", HistoryVocabulary.White);
            if (done) row.SetAmount(hpp.ZeqCell, zeqForm, record.amount_zeq, HistoryVocabulary.White, lines);
            else row.setZEQ(HistoryVocabulary.None, HistoryVocabulary.White);
            row.setPoint(record.amount_point + PointSuffix, HistoryVocabulary.White);
        }
        Size(parentHistory, records.Count);
        return records.Count;
    }

    /// <summary>
    /// Makes a row for every coin record the screen lists, in order; skipped records leave no gap. Sizes the
    /// container and returns the row count. The rows' lines reach the log together, once the rows are made.
    /// </summary>
    public static int FillCoins(Widget parentHistory, IReadOnlyList<ZeqPoint> records, CoinListScreen screen, int isWZEQ,
        Func<Widget, hnp> template, Localization texts, Log log)
    {
        bool dashboard = screen == CoinListScreen.Dashboard;
        string suffix = !dashboard || isWZEQ == 1 ? AmountUnits.WzeqSuffix : AmountUnits.ZeqSuffix;
        string wzeqMark = dashboard ? isWZEQ.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";
        string wzeqLine = hnp.DataLine(wzeqMark);
        // One form per direction: money out shows its sign.
        string signIn = HistoryVocabulary.Sign(HistoryVocabulary.TypeAdd), signOut = HistoryVocabulary.Sign(null);
        var zeqIn = new AmountForm(signIn, AmountDisplay.CoinDecimals, suffix);
        var zeqOut = new AmountForm(signOut, AmountDisplay.CoinDecimals, suffix);
        var krwIn = new AmountForm(signIn, AmountDisplay.KrwDecimals, AmountUnits.KrwSuffix);
        var krwOut = new AmountForm(signOut, AmountDisplay.KrwDecimals, AmountUnits.KrwSuffix);
        using var bulk = BulkRows.For(records.Count);
        using var lines = new RowLines(log, 2 * records.Count);
        int listed = 0;
        foreach (var record in records)
        {
            if (!(dashboard ? HistoryVocabulary.IsListedOnDashboard(record) : HistoryVocabulary.IsListedOnPaymentScreen(record))) continue;
            var row = template(parentHistory);
            Place(row.Widget, listed++);
            if (!dashboard) row.tilvo = "1";
            bool moneyIn = HistoryVocabulary.IsMoneyIn(record.type);
            row.Fill(HistoryVocabulary.LookupReference(record) ?? "", wzeqMark, wzeqLine, lines);
            if (dashboard) row.setIsTilvo(HistoryVocabulary.LookupMark(record.source));
            row.setStatus(HistoryVocabulary.StatusLabel(record.source, record.type).Show(texts), HistoryVocabulary.DirectionColour(record.type));
            row.setDate(record.created_at ?? "", HistoryVocabulary.White);
            row.SetAmount(hnp.ZeqCell, moneyIn ? zeqIn : zeqOut, record.approved, HistoryVocabulary.White, lines);
            row.setType(texts.Get(HistoryVocabulary.KindLabelTerm(record, dashboard)), HistoryVocabulary.White);
            if (HistoryVocabulary.HasKrw(record.krw))
                row.SetAmount(hnp.KrwCell, moneyIn ? krwIn : krwOut, record.krw, HistoryVocabulary.White, lines);
            else row.setKrw(HistoryVocabulary.None, HistoryVocabulary.White);
        }
        Size(parentHistory, listed);
        return listed;
    }
}
