using Tilvo.App.Account;
using Tilvo.App.Contacts;
using Tilvo.App.Dialogs;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// A screen's history panel: a title over a scrolled list of point or coin rows, and a note when a list has
/// none. Every opening empties the list and asks the server again; the rows stay until the next opening. The
/// screen that owns the panel owns its requests, shows its loading overlay and decides where the failure
/// alert's button leads. Rows stack downwards from the list's top, one row height apart.
/// </summary>
public sealed partial class HistoryPanel
{
    public const string NoRecords = "No history yet";
    public const string PointHistoryTitle = "Point history";
    public const string PointSuffix = " P";

    private const float Side = UiKit.Side;
    private const float TitleTop = 70;
    private const float ListTop = 250;

    private const float SummaryTop = ListTop - 10;

    private readonly ServerClient _server;
    private readonly CoinListScreen _screen;
    private readonly AddressBooks _contacts;
    private readonly ExportBar _export;
    private readonly DaySummaryLine? _summary;
    // Counts the openings of a list: a reply asked for by an earlier one is no longer this list's.
    private int _opening;

    /// <summary>Builds the panel on <paramref name="canvas"/> as a hidden view over the screen's main view.</summary>
    /// <param name="documents">The documents folder exports go under; none means they cannot be written.</param>
    public HistoryPanel(Widget canvas, ServerClient server, AddressBooks contacts, string? documents, CoinListScreen screen)
    {
        _server = server;
        _screen = screen;
        _contacts = contacts;
        panelHistory = UiKit.FullView(canvas, "panelHistory");
        Title = UiKit.Heading(panelHistory, "historyTitle", "", 90, new Band(TitleTop, 140, Side, Side));
        Title.HAlign = HAlign.Left;

        // The rows tell where they are themselves: no bar beside them.
        Scroll = panelHistory.Add(new ScrollView("historyScroll") { ClipsChildren = true, BlocksPointer = true, ShowsScrollBar = false });
        Scroll.Stretch(Side, ListTop, Side, 40);
        parentHistory = Scroll.Add(new Rows("parentHistory"));
        parentHistory.TopBand(0, 0);

        Empty = UiKit.Text(panelHistory, "historyEmpty", NoRecords, Theme.BodySize, Theme.Muted);
        Empty.TopBand(ListTop + 200, 150, Side, Side);
        Empty.Active = false;

        _export = ExportBar.Attach(panelHistory, TitleTop, Side, documents);
        // Only a shop's payment list adds up its takings.
        if (screen == CoinListScreen.Payment) _summary = DaySummaryLine.Attach(panelHistory, SummaryTop, Side);
    }

    public Panel panelHistory { get; }
    /// <summary>The Export control and its notice.</summary>
    public ExportBar Export => _export;
    /// <summary>The takings above the payment screen's coin list; none on the dashboard.</summary>
    public DaySummaryLine? Summary => _summary;
    public ScrollView Scroll { get; }
    /// <summary>The rows' container: the list's content.</summary>
    public Rows parentHistory { get; }
    public Label Title { get; }
    /// <summary>Shown when a list arrived without a row to show.</summary>
    public Label Empty { get; }

    private static string? Token => LoginScript.Instance?.signin?.token;
    /// <summary>Whether the session hides its figures: the rows' amounts then read as the balances do.</summary>
    private static bool FiguresHidden => LoginScript.Instance?.balancesHidden ?? false;

    /// <summary>Destroys the rows and readies the panel for a new list under <paramref name="titleTerm"/>, at its top.</summary>
    public void ClearList(string titleTerm)
    {
        _opening++;
        var rows = parentHistory.Children;
        // From the last row, which keeps it cheap for long lists.
        for (int i = rows.Count - 1; i >= 0; i--)
            parentHistory.Host?.Destroy(rows[i]);
        Title.SetTerm(titleTerm);
        Empty.Active = false;
        _export.Withdraw();
        _shownCoins = null;
        ShowSummary(null);
        Scroll.ScrollToTop();
    }

    /// <summary>The takings of <paramref name="records"/> above the list, or no summary line (and the list at its usual top).</summary>
    private void ShowSummary(IReadOnlyList<ZeqPoint>? records)
    {
        if (_summary is null) return;
        if (records is null)
        {
            _summary.Box.Active = false;
            Scroll.Stretch(Side, ListTop, Side, 40);
            return;
        }
        var today = DateOnly.FromDateTime(_summary.Box.Host!.Time.GetLocalNow().DateTime);
        _summary.Show(DaySummary.Of(records, today), _summary.Box.Host.Localization, FiguresHidden);
        Scroll.Stretch(Side, ListTop + DaySummaryLine.Height + 20, Side, 40);
    }

    /// <summary>Asks for the point records and lists every one; <paramref name="back"/> is the failure alert's button.</summary>
    public async Task ListPoints(Behaviour owner, string apiUrl, Panel loading, Action back)
    {
        int opening = _opening;
        var reply = await _server.SendHistoryPoint(owner.Lifetime, apiUrl, Token).For(owner);
        if (!Arrived(opening, loading)) return;
        if (reply.IsFailure)
        {
            _ = Dialog.Alert(Alerts.WalletServerDown, Alerts.Back, back);
            return;
        }
        var history = ReadOrFail(HistoryReader.Points, reply, back);
        if (!history.IsSuccess) return;
        ShowEmpty(FillPoints(parentHistory, history.messages, owner.Host.Localization, owner.Host.Log));
        var texts = owner.Host.Localization;
        var records = history.messages;
        _export.Offer("points", () => HistoryExport.Points(records, texts).ToList());
    }

    /// <summary>Asks for the records of <paramref name="coin"/> and lists those this screen lists.</summary>
    public async Task ListCoins(Behaviour owner, string apiUrl, Coin coin, Panel loading, Action back)
    {
        int opening = _opening;
        var reply = coin == Coin.Wzeq
            ? await _server.SendHistoryWzeq(owner.Lifetime, apiUrl, Token).For(owner)
            : await _server.SendHistoryZeq(owner.Lifetime, apiUrl, Token).For(owner);
        if (!Arrived(opening, loading)) return;
        if (reply.IsFailure)
        {
            _ = Dialog.Alert(Alerts.WalletServerDown, Alerts.Back, back);
            return;
        }
        var history = ReadOrFail(HistoryReader.Coins, reply, back);
        if (!history.IsSuccess) return;
        ShowCoins(history.messages, coin, owner.Host.Localization, owner.Host.Log);
    }

    /// <summary>The rows, the takings line and the export of a coin list that arrived.</summary>
    private void ShowCoins(IReadOnlyList<ZeqPoint> records, Coin coin, Localization texts, Log log)
    {
        _shownCoins = records;
        ShowEmpty(FillCoins(parentHistory, records, _screen, coin, _server, texts, log, _contacts));
        if (_screen == CoinListScreen.Payment) ShowSummary(records);
        OfferCoins(records, coin, texts);
    }

    private void OfferCoins(IReadOnlyList<ZeqPoint> records, Coin coin, Localization texts)
    {
        bool dashboard = _screen == CoinListScreen.Dashboard;
        bool wzeq = !dashboard || coin == Coin.Wzeq;
        string kind = !dashboard ? "payments" : wzeq ? "wzeq" : "zeq";
        string? user = LoginScript.Instance?.signin?.user?.username;
        _export.Offer(kind, () => HistoryExport.Coins(records, dashboard, wzeq ? AmountUnits.Wzeq : AmountUnits.Zeq, user, texts, _contacts.NameOf).ToList());
    }

    /// <summary>
    /// Whether a reply asked for by the list of <paramref name="opening"/> is still that list's, its overlay put
    /// away if so. A list opened since owns the overlay and the panel, so an older reply touches neither; a list
    /// closed since takes its overlay along but shows nothing: no rows behind another view, and no failure alert
    /// whose button would go back from wherever the user is now.
    /// </summary>
    private bool Arrived(int opening, Panel loading)
    {
        if (opening != _opening) return false;
        loading.Active = false;
        return panelHistory.Active;
    }

    /// <summary>
    /// The list of a reply, or the failure alert when it cannot be read: an empty list without a word would pass
    /// for an empty history. The task still ends with the reason, which is logged.
    /// </summary>
    private static T ReadOrFail<T>(Func<ServerReply, T> read, ServerReply reply, Action back)
    {
        try { return read(reply); }
        catch (UnreadableReplyException) { Dialog.Alert(Alerts.WalletServerDown, Alerts.Back, back); throw; }
    }

    private void ShowEmpty(int rows) => Empty.Active = rows == 0;

    /// <summary>The container as tall as its rows, back at its top, and the list scrolling over that height.</summary>
    private static void Size(Rows parentHistory, int rows)
    {
        parentHistory.Size = parentHistory.Size with { Y = HistoryRowLayout.RowHeight * rows };
        parentHistory.Position = parentHistory.Position with { Y = 0 };
        if (parentHistory.Parent is ScrollView list) list.ScrollHeight = parentHistory.Size.Y;
    }

    /// <summary>Makes a row for every point record, in order, and sizes the container; returns the row count.</summary>
    public static int FillPoints(Rows parentHistory, IReadOnlyList<HistoryPoint> records, Localization texts, Log log)
    {
        using var bulk = BulkRows.For(records.Count);
        var list = new PointRows(texts);
        for (int i = 0; i < records.Count; i++)
        {
            var record = records[i];
            var row = new HistoryRowSlot<HistoryPoint>("hpp", record, list);
            HistoryRowLayout.Frame(row, i);
            if (HistoryVocabulary.IsDone(record) && !AmountDisplay.SplitsQuietly(record.amount_zeq))
                row.FirstAmount = PointRows.Zeq.Show(record.amount_zeq, log);
            parentHistory.DeferContent(parentHistory.Add(row), HistoryRowSlot<HistoryPoint>.Content);
        }
        Size(parentHistory, records.Count);
        return records.Count;
    }

    /// <summary>
    /// Makes a row for every coin record the screen lists, in order; skipped records leave no gap. Sizes the
    /// container and returns the row count. Every row logs its reference and mark now, as it is listed, whether
    /// it is ever shown or not; the lines reach the log together, once the rows are made.
    /// </summary>
    public static int FillCoins(Rows parentHistory, IReadOnlyList<ZeqPoint> records, CoinListScreen screen, Coin coin,
        ServerClient server, Localization texts, Log log, AddressBooks? contacts = null)
    {
        var list = new CoinRows(screen, coin, server, texts, contacts);
        string wzeqLine = hnp.DataLine(list.WzeqMark);
        using var bulk = BulkRows.For(records.Count);
        using var lines = new RowLines(log, 2 * records.Count);
        int listed = 0;
        foreach (var record in records)
        {
            if (!list.Lists(record)) continue;
            var row = new HistoryRowSlot<ZeqPoint>("hnp", record, list);
            HistoryRowLayout.Frame(row, listed++);
            lines.Info(hnp.DataLine(HistoryVocabulary.LookupReference(record) ?? ""));
            lines.Info(wzeqLine);
            if (!AmountDisplay.SplitsQuietly(record.approved))
                row.FirstAmount = list.ZeqForm(record).Show(record.approved, lines.Now);
            if (HistoryVocabulary.HasKrw(record.krw) && !AmountDisplay.SplitsQuietly(record.krw))
                row.SecondAmount = list.KrwForm(record).Show(record.krw, lines.Now);
            parentHistory.DeferContent(parentHistory.Add(row), HistoryRowSlot<ZeqPoint>.Content);
        }
        Size(parentHistory, listed);
        return listed;
    }

    /// <summary>Cells read out in the order given, their size tags left out and empty ones skipped.</summary>
    private static string ReadOut(string[] cells, params int[] order) =>
        string.Join(", ", order.Select(i => RichText.Shown(cells[i], markup: true)).Where(t => t.Length > 0));

    /// <summary>A point list's choices, the same for all its rows.</summary>
    private sealed class PointRows(Localization texts) : IHistoryRows<HistoryPoint>
    {
        public static readonly AmountForm Zeq = new("", AmountDisplay.CoinDecimals, AmountUnits.WzeqSuffix);

        private readonly bool _hidden = FiguresHidden;

        public void Make(HistoryRowSlot<HistoryPoint> slot)
        {
            var cells = Cells(slot);
            var row = HistoryRowLayout.PointCard(slot);
            row.setStatus(cells[hpp.StatusCell], RowColours.PointStatus(slot.Record));
            row.setDate(cells[hpp.DateCell], RowColours.White);
            row.setZEQ(cells[hpp.ZeqCell], RowColours.White);
            row.setPoint(cells[hpp.PointCell], RowColours.White);
        }

        public string Describe(HistoryRowSlot<HistoryPoint> slot) =>
            ReadOut(Cells(slot), hpp.StatusCell, hpp.PointCell, hpp.ZeqCell, hpp.DateCell);

        // The row's texts, in cell order.
        private string[] Cells(HistoryRowSlot<HistoryPoint> slot)
        {
            var record = slot.Record;
            var cells = new string[hpp.Cells];
            cells[hpp.StatusCell] = texts.Get(HistoryVocabulary.PointStatusTerm(record));
            cells[hpp.DateCell] = record.created_at ?? "";
            cells[hpp.ZeqCell] = !HistoryVocabulary.IsDone(record) ? HistoryVocabulary.None
                : _hidden ? Terms.HiddenFigure
                : slot.FirstAmount ?? Zeq.Show(record.amount_zeq, null);
            cells[hpp.PointCell] = _hidden ? Terms.HiddenFigure : record.amount_point + PointSuffix;
            return cells;
        }
    }

    /// <summary>A coin list's choices, the same for all its rows: which records it lists and how it shows them.</summary>
    private sealed class CoinRows : IHistoryRows<ZeqPoint>
    {
        private readonly bool _dashboard;
        private readonly bool _hidden = FiguresHidden;
        private readonly LookupAddresses _addresses;
        private readonly Localization _texts;
        private readonly AddressBooks? _contacts;
        // One form per direction: money out shows its sign.
        private readonly AmountForm _zeqIn, _zeqOut, _krwIn, _krwOut;

        public CoinRows(CoinListScreen screen, Coin coin, ServerClient server, Localization texts, AddressBooks? contacts)
        {
            _contacts = contacts;
            _dashboard = screen == CoinListScreen.Dashboard;
            _addresses = LookupAddresses.Of(server);
            _texts = texts;
            // The payment screen lists WZEQ only.
            bool wzeq = !_dashboard || coin == Coin.Wzeq;
            WzeqMark = wzeq ? "1" : "0";
            string suffix = wzeq ? AmountUnits.WzeqSuffix : AmountUnits.ZeqSuffix;
            string signIn = HistoryVocabulary.Sign(HistoryVocabulary.TypeAdd), signOut = HistoryVocabulary.Sign(null);
            _zeqIn = new AmountForm(signIn, AmountDisplay.CoinDecimals, suffix);
            _zeqOut = new AmountForm(signOut, AmountDisplay.CoinDecimals, suffix);
            _krwIn = new AmountForm(signIn, AmountDisplay.KrwDecimals, AmountUnits.KrwSuffix);
            _krwOut = new AmountForm(signOut, AmountDisplay.KrwDecimals, AmountUnits.KrwSuffix);
        }

        /// <summary>The mark every row of the list is looked up with ("1": in the WZEQ history).</summary>
        public string WzeqMark { get; }

        public bool Lists(ZeqPoint record) =>
            _dashboard ? HistoryVocabulary.IsListedOnDashboard(record) : HistoryVocabulary.IsListedOnPaymentScreen(record);

        public AmountForm ZeqForm(ZeqPoint record) => HistoryVocabulary.IsMoneyIn(record.type) ? _zeqIn : _zeqOut;
        public AmountForm KrwForm(ZeqPoint record) => HistoryVocabulary.IsMoneyIn(record.type) ? _krwIn : _krwOut;

        public void Make(HistoryRowSlot<ZeqPoint> slot)
        {
            var record = slot.Record;
            var (kind, name) = Kind(record);
            var cells = Cells(slot, kind, name);
            var row = HistoryRowLayout.CoinCard(slot, _addresses);
            if (!_dashboard) row.tilvo = "1";
            row.Fill(HistoryVocabulary.LookupReference(record) ?? "", WzeqMark);
            if (_dashboard) row.setIsTilvo(HistoryVocabulary.LookupMark(record.source));
            row.setStatus(cells[hnp.StatusCell], RowColours.Direction(record.type));
            row.setDate(cells[hnp.DateCell], RowColours.White);
            row.setZEQ(cells[hnp.ZeqCell], RowColours.White);
            // The row can add a contact's name later, once its address is saved from its details.
            row.Contacts = _contacts;
            row.SetKind(kind, name);
            row.setKrw(cells[hnp.KrwCell], RowColours.White);
        }

        public string Describe(HistoryRowSlot<ZeqPoint> slot)
        {
            var (kind, name) = Kind(slot.Record);
            return ReadOut(Cells(slot, kind, name), hnp.TypeCell, hnp.ZeqCell, hnp.KrwCell, hnp.DateCell, hnp.StatusCell);
        }

        // The record's kind, and the other side's saved name, where the record or its transaction's remembered
        // address names one.
        private (string Kind, string? Name) Kind(ZeqPoint record) =>
            (_texts.Get(HistoryVocabulary.KindLabelTerm(record, _dashboard)),
             _contacts?.NameOfRecord(record.by, HistoryVocabulary.LookupReference(record)));

        // The row's texts, in cell order.
        private string[] Cells(HistoryRowSlot<ZeqPoint> slot, string kind, string? name)
        {
            var record = slot.Record;
            var cells = new string[hnp.Cells];
            cells[hnp.StatusCell] = HistoryVocabulary.StatusLabel(record.source, record.type).Show(_texts);
            cells[hnp.DateCell] = record.created_at ?? "";
            cells[hnp.ZeqCell] = _hidden ? Terms.HiddenFigure : slot.FirstAmount ?? ZeqForm(record).Show(record.approved, null);
            cells[hnp.TypeCell] = hnp.KindText(kind, name);
            cells[hnp.KrwCell] = !HistoryVocabulary.HasKrw(record.krw) ? HistoryVocabulary.None
                : _hidden ? Terms.HiddenFigure
                : slot.SecondAmount ?? KrwForm(record).Show(record.krw, null);
            return cells;
        }
    }
}
