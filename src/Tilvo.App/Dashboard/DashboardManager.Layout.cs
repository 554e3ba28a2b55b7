using Tilvo.App.History;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dashboard;

/// <summary>
/// The dashboard's widgets: a top bar (back or logout, who is signed in, pay), the balance card with the
/// refresh control, the main view's ZEQ and code buttons, and the views that open over them: the ZEQ panel
/// with deposit and send, the deposit panel with the address as a QR code, and the send panel. It starts
/// in the main view; the history and receive panels are built hidden for the views that fill them.
/// </summary>
public sealed partial class DashboardManager
{
    private const float Side = UiKit.Side;
    private const float BarHeight = UiKit.BarHeight;
    private const float CardTop = 360;
    private const float CardHeight = 1130;
    private const float ActionsTop = CardTop + CardHeight + 90;
    private const float PillHeight = 130;
    private const float Inner = 90;
    private const float HistoryTop = ActionsTop + 1010;
    private const float HistoryHeight = 170;
    private const float FooterBottom = 110, FooterHeight = 300;

    private static readonly Rgba Divider = Theme.SurfaceRaised;

    // The main view's two wide buttons: the badge at the left, the texts beside it.
    private static readonly TileShape WideTile = new(new Vec2(0, 0.5f), 70, 0, 170, 70,
        Theme.HeadingSize, new Band(55, 110, 300, 60), new Band(170, 80, 300, 60), HAlign.Left, HintWraps: false);
    private static readonly TilePaint AccentTile = new(Theme.Accent, null, Theme.AccentText, Theme.Accent,
        Theme.AccentText, Theme.AccentHint);
    // Swap and receive, half as wide.
    private static readonly TileShape SmallTile = new(new Vec2(0, 0.5f), 50, 0, 150, 80,
        Theme.HeadingSize, new Band(45, 100, 240, 30), new Band(150, 70, 240, 30), HAlign.Left, HintWraps: false);
    // Deposit and send: the badge above the centred texts, the whole block in the middle of the tile.
    private const float ZeqTileTop = 140, ZeqTileGap = 50;
    private const float ZeqTileHeight = HistoryTop - ActionsTop - ZeqTileTop - ZeqTileGap;
    private const float ZeqTileInset = (ZeqTileHeight - 510) / 2;
    private static readonly TileShape TallTile = new(new Vec2(0.5f, 1), 0, -ZeqTileInset, 200, 110,
        Theme.HeadingSize, new Band(ZeqTileInset + 240, 120, 40, 40), new Band(ZeqTileInset + 370, 140, 50, 50), HAlign.Center, HintWraps: true);

    /// <summary>The loading overlay, shown while requests run.</summary>
    public Panel panel { get; private set; } = null!;
    /// <summary>The receive panel's payment request code; <see cref="qrEncode2"/> draws it.</summary>
    public InputField inputQR { get; private set; } = null!;
    public Label zeqText { get; private set; } = null!;
    public Label krwText { get; private set; } = null!;
    public Label pointText { get; private set; } = null!;
    public Label wzeqText { get; private set; } = null!;
    public Label wzeqkrwText { get; private set; } = null!;
    /// <summary>The eye on the balance card: open while the figures show, hollow while they are hidden.</summary>
    public Label hideBalancesText { get; private set; } = null!;
    /// <summary>The own wallet address; <see cref="qrEncode"/> draws it.</summary>
    public InputField walletInputField { get; private set; } = null!;
    public Label walletAddress { get; private set; } = null!;
    /// <summary>The own wallet address on the receive panel.</summary>
    public Label walletAddress2 { get; private set; } = null!;
    /// <summary>The deposit code, bound to <see cref="walletInputField"/>.</summary>
    public CodeImage qrEncode { get; private set; } = null!;
    /// <summary>The receive code, bound to <see cref="inputQR"/>.</summary>
    public CodeImage qrEncode2 { get; private set; } = null!;
    public Panel depoPanel { get; private set; } = null!;
    public Panel sentPanel { get; private set; } = null!;
    /// <summary>The saved addresses under the send panel's address field.</summary>
    public Contacts.ContactPicker contactPicker { get; private set; } = null!;
    public InputField transferWalletInput { get; private set; } = null!;
    public InputField transferAmountInput { get; private set; } = null!;
    /// <summary>How a screen reader names the two codes of the dashboard.</summary>
    public const string AddressCodeTerm = "Your wallet address as a QR code", PaymentCodeTerm = "Your payment code as a QR code";

    public Button ButtonBack { get; private set; } = null!;
    public Button ButtonLogout { get; private set; } = null!;
    /// <summary>A control of the main view: hidden whenever another view opens.</summary>
    public Button qrButton { get; private set; } = null!;
    /// <summary>Shows the term "BACK" or "LOGOUT".</summary>
    public Label backButtonText { get; private set; } = null!;
    /// <summary>The ZEQ button of the main view.</summary>
    public Button ZEQStakeBUtton { get; private set; } = null!;
    public Panel ZEQPanel { get; private set; } = null!;
    public HistoryPanel history { get; private set; } = null!;
    /// <summary>The receive panel.</summary>
    public Panel panelRecieveWZEQ { get; private set; } = null!;
    /// <summary>The send panel's moving scan indicator: shown while the scanner waits for a code.</summary>
    public Spinner scanLine { get; private set; } = null!;
    /// <summary>What the scanner is doing, or why the last source gave nothing.</summary>
    public Label scanStatus { get; private set; } = null!;
    /// <summary>A short note under the transfer fields (a transfer that could not be sent).</summary>
    public Label transferStatus { get; private set; } = null!;

    // The controls the controller wires as it wakes.
    private Button _refresh = null!;
    private Button _hide = null!;
    private Button _pay = null!;
    private Button _swap = null!;
    private Button _receive = null!;
    private Button _depo = null!;
    private Button _sent = null!;
    private Button _transfer = null!;
    private Button _paste = null!;
    private Button _capture = null!;
    private Button _pointList = null!;
    private Button _zeqList = null!;
    private Button _wzeqList = null!;
    private Button _zeqList2 = null!;
    private Button _copy = null!;
    private Button _copy2 = null!;
    // The screen's scrolling column, which every view shares.
    private Canvas _canvas = null!;

    /// <summary>Builds the screen for the user <paramref name="username"/>, whose own address is <paramref name="walletAddress"/>.</summary>
    internal ScreenLayout BuildUI(UiHost host, string username, string walletAddress)
    {
        var canvas = _canvas = UiKit.ScreenCanvas(host);
        UiKit.FitWalletScreen(canvas);
        BuildBalanceCard(canvas);
        BuildMainView(canvas);

        // Who receives here: the address at the foot of the wallet, the deposit panel shows it as a code.
        var footer = canvas.Add(new Panel("AddressFooter") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        footer.BottomBand(FooterBottom, FooterHeight, Side, Side);
        UiKit.Caption(footer, "FooterCaption", Terms.YourWalletAddress, 45, Inner, Inner);
        footer.Add(new Label("AddressPreview", walletAddress)
            { FontSize = 52, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false })
            .TopBand(140, 110, Inner, Inner);

        BuildZeqPanel(canvas);
        BuildDepositPanel(canvas);
        BuildSendPanel(canvas, _contacts);
        history = new HistoryPanel(canvas, _server, _contacts, _documents, CoinListScreen.Dashboard);
        BuildReceivePanel(canvas);

        // Requests cover the content but not the top bar, so the user can still go back or sign out.
        panel = canvas.Add(new LoadingOverlay("panel", Theme.Scrim, Theme.Accent));
        panel.SetAccessibleTerm(UiKit.LoadingTerm);
        panel.Stretch(0, BarHeight, 0, 0);
        BuildTopBar(canvas, username);
        return new ScreenLayout(canvas, canvas.Add(new Widget("DashboardManager")));
    }

    /// <summary>ZEQ large with its won value, then WZEQ, then the pending points.</summary>
    private void BuildBalanceCard(Widget canvas)
    {
        var card = canvas.Add(new Panel("BalanceCard") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        card.TopBand(CardTop, CardHeight, Side, Side);
        UiKit.Caption(card, "zeqCaption", "ZEQ balance", 75, Inner, 680);
        _refresh = UiKit.Pill(card, "refreshRate", "Refresh", Theme.SurfaceRaised, Theme.Text);
        _refresh.At(new Vec2(1, 1), new Vec2(1, 1), -60, -50, 400, 120);
        // The eye is a symbol the fallback font has, written as is in every language.
        _hide = UiKit.Pill(card, "HideBalances", null, Theme.SurfaceRaised, Theme.Text);
        _hide.At(new Vec2(1, 1), new Vec2(1, 1), -490, -50, 170, 120);
        hideBalancesText = _hide.Add(new Label("Text", EyeOpen) { FontSize = Theme.HeadingSize, Color = Theme.Text, Wrap = false });
        hideBalancesText.Stretch(0, 0, 0, 0);
        _hide.SetAccessibleTerm(HideBalancesTerm);
        zeqText = Amount(card, "zeqText", "- ZEQ", 135, Theme.Text, true);
        zeqText.TopBand(170, 200, Inner, Inner);
        krwText = Amount(card, "krwText", "(- KRW)", 62, Theme.Muted, false);
        krwText.TopBand(370, 100, Inner, Inner);
        card.Add(new Panel("Divider1") { Color = Divider }).TopBand(530, 4, Inner, Inner);
        UiKit.Caption(card, "wzeqCaption", "WZEQ balance", 580, Inner, Inner);
        wzeqText = Amount(card, "wzeqText", "- WZEQ", 96, Theme.Text, true);
        wzeqText.TopBand(670, 140, Inner, Inner);
        wzeqkrwText = Amount(card, "wzeqkrwText", "(- KRW)", 56, Theme.Muted, false);
        wzeqkrwText.TopBand(810, 90, Inner, Inner);
        card.Add(new Panel("Divider2") { Color = Divider }).TopBand(945, 4, Inner, Inner);
        UiKit.Caption(card, "pointCaption", "Pending points", 990, Inner, 760).VAlign = VAlign.Middle;
        // The pending points are the server's text as it comes, so they are drawn as written.
        pointText = Amount(card, "pointText", "-", 86, Theme.Accent, true);
        pointText.Markup = false;
        pointText.HAlign = HAlign.Right;
        pointText.TopBand(975, 120, 820, Inner);
    }

    /// <summary>The main view's own controls: the ZEQ and code tiles, swap and receive, the three history lists.</summary>
    private void BuildMainView(Widget canvas)
    {
        ZEQStakeBUtton = UiKit.Tile(canvas, "ZEQStakeBUtton", "Z", "ZEQ wallet", "Deposit or send ZEQ", WideTile, AccentTile);
        ZEQStakeBUtton.TopBand(ActionsTop, 300, Side, Side);
        qrButton = UiKit.Tile(canvas, "qrButton", "QR", "My wallet QR code", "Show your address to receive ZEQ", WideTile,
            TilePaint.Plain with { Disc = Theme.SurfaceRaised });
        qrButton.TopBand(ActionsTop + 350, 300, Side, Side);
        // Swap and receive side by side under the tiles; their panels and dialogs cover the main view.
        _swap = UiKit.Tile(canvas, "SwapButton", "↔", "Swap", "ZEQ ↔ WZEQ", SmallTile, TilePaint.Plain);
        _swap.At(new Vec2(0, 1), new Vec2(0, 1), Side, -(ActionsTop + 700), 790, 260);
        _receive = UiKit.Tile(canvas, "ReceiveQR", "◎", "Receive", "Your payment code", SmallTile, TilePaint.Plain);
        _receive.At(new Vec2(1, 1), new Vec2(1, 1), -Side, -(ActionsTop + 700), 790, 260);

        // A row of pills above the address footer.
        var row = canvas.Add(new Widget("Histories"));
        row.TopBand(HistoryTop, HistoryHeight, Side, Side);
        _pointList = HistoryPill(row, "historyPointButton", HistoryPanel.PointHistoryTitle, 0);
        _zeqList = HistoryPill(row, "zeqPointButton", ZeqHistoryTitle, 1);
        _wzeqList = HistoryPill(row, "zeqPointButtonWzeq", WzeqHistoryTitle, 2);
    }

    /// <summary>The history pill in third <paramref name="column"/> of the row, with 45 units between them.</summary>
    private static Button HistoryPill(Widget row, string name, string term, int column)
    {
        var button = UiKit.Pill(row, name, term, Theme.Surface, Theme.Text);
        button.Border = Theme.SurfaceRaised;
        button.AnchorMin = new Vec2(column / 3f, 0);
        button.AnchorMax = new Vec2((column + 1) / 3f, 1);
        button.Size = new Vec2(-30, 0);
        button.Position = new Vec2((column - 1) * 15, 0);
        return button;
    }

    /// <summary>Deposit and send, as two tiles where the main view's buttons were; the balances stay in sight.</summary>
    private void BuildZeqPanel(Widget canvas)
    {
        // Opaque and blocking down to the address footer: the main view's tiles below must neither show
        // through nor take presses while this panel is open.
        ZEQPanel = canvas.Add(new Panel("ZEQPanel") { Color = Theme.Background, BlocksPointer = true });
        ZEQPanel.Stretch(0, ActionsTop, 0, FooterBottom + FooterHeight + 20);
        UiKit.Caption(ZEQPanel, "Heading", "Choose what to do with your ZEQ", 0, Side + 10, Side, 100).FontSize = Theme.BodySize;
        _depo = UiKit.Tile(ZEQPanel, "depoButton", "↓", "Deposit", "Show your address as a QR code", TallTile, TilePaint.Plain);
        // Down to the history button, so no empty band opens between them.
        _depo.At(new Vec2(0, 1), new Vec2(0, 1), Side, -ZeqTileTop, 795, ZeqTileHeight);
        _sent = UiKit.Tile(ZEQPanel, "SentButton", "↑", "Send", "Send ZEQ to another wallet", TallTile, TilePaint.Plain);
        _sent.At(new Vec2(1, 1), new Vec2(1, 1), -Side, -ZeqTileTop, 795, ZeqTileHeight);
        // Where the main view's history row is, so it covers it while this panel is open.
        _zeqList2 = UiKit.Pill(ZEQPanel, "zeqPointButton2", ZeqHistoryTitle, Theme.Surface, Theme.Text);
        _zeqList2.Border = Theme.SurfaceRaised;
        _zeqList2.TopBand(HistoryTop - ActionsTop, HistoryHeight, Side, Side);
        ZEQPanel.Active = false;
    }

    private void BuildDepositPanel(Widget canvas)
    {
        depoPanel = UiKit.FullView(canvas, "depoPanel");
        UiKit.ViewHeading(depoPanel, "Deposit ZEQ", "Send ZEQ to this address, or let the sender scan the code");
        // The source of the code: the address as text, kept out of sight (the label below shows it).
        walletInputField = depoPanel.Add(new InputField("walletInputField") { ReadOnly = true, Active = false });
        qrEncode = CodeFrame(depoPanel, "qrEncode", walletInputField);
        qrEncode.SetAccessibleTerm(AddressCodeTerm);
        (walletAddress, _copy) = AddressBox(depoPanel, "walletAddress");
        walletAddress.Wrap = true;
    }

    public const string AddressPlaceholder = "0x… or a saved name";

    private void BuildSendPanel(Widget canvas, Contacts.AddressBooks contacts)
    {
        sentPanel = UiKit.FullView(canvas, "sentPanel");
        UiKit.ViewHeading(sentPanel, "Send ZEQ", "Enter the recipient's wallet address and the amount");
        UiKit.Caption(sentPanel, "WalletCaption", "Recipient wallet address", 500, Inner, Side + 10);
        transferWalletInput = Field(sentPanel, "transferWalletInput", "0x...", 600);
        transferWalletInput.SetPlaceholderTerm(AddressPlaceholder);
        var amountCaption = UiKit.Caption(sentPanel, "AmountCaption", "Amount (ZEQ)", 880, Inner, Side + 10);
        transferAmountInput = Field(sentPanel, "transferAmountInput", "0", 980);
        transferStatus = UiKit.Text(sentPanel, "transferStatus", "", Theme.SmallSize, Theme.Muted);
        transferStatus.Text = "";
        transferStatus.TopBand(1185, 110, Side + 10, Side);
        _transfer = UiKit.MainButton(sentPanel, "TransferButton", "Transfer");
        _transfer.TopBand(1310, 200, Side, Side);

        // Without a camera the scanner waits for a dropped image, a pasted code or a screen capture.
        var scan = sentPanel.Add(new Panel("ScanArea") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        scan.TopBand(1610, 1150, Side, Side);
        scanLine = scan.Add(new Spinner("scanLine") { Color = Theme.Accent });
        scanLine.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -70, 260, 260);
        scanStatus = UiKit.Text(scan, "scanStatus", WaitingForCode, Theme.BodySize, Theme.Muted);
        scanStatus.TopBand(360, 130, 60, 60);
        UiKit.Text(scan, "ScanHint", "Drop a QR code image here, paste a code, or capture the screen", Theme.SmallSize, Theme.Muted)
            .TopBand(500, 260, 80, 80);
        _paste = UiKit.Pill(scan, "ScanClipboard", "Paste code", Theme.SurfaceRaised, Theme.Text);
        _paste.At(new Vec2(0, 0), new Vec2(0, 0), 70, 80, 715, 170);
        _capture = UiKit.Pill(scan, "ScanScreen", "Capture screen", Theme.SurfaceRaised, Theme.Text);
        _capture.At(new Vec2(1, 0), new Vec2(1, 0), -70, 80, 715, 170);

        // Last, so the saved addresses drop down over the amount and not under it; a pick goes on to the amount.
        contactPicker = Contacts.ContactPicker.Attach(sentPanel, transferWalletInput, 600 + 190 + 10, Side, contacts,
            () => Host.SetFocus(transferAmountInput), amountCaption, transferAmountInput, transferStatus);
    }

    private void BuildReceivePanel(Widget canvas)
    {
        panelRecieveWZEQ = UiKit.FullView(canvas, "panelRecieveWZEQ");
        UiKit.ViewHeading(panelRecieveWZEQ, "Receive", "Let the payer scan this code to pay you");
        inputQR = panelRecieveWZEQ.Add(new InputField("inputQR") { ReadOnly = true, Active = false });
        qrEncode2 = CodeFrame(panelRecieveWZEQ, "qrEncode2", inputQR);
        qrEncode2.SetAccessibleTerm(PaymentCodeTerm);
        (walletAddress2, _copy2) = AddressBox(panelRecieveWZEQ, "walletAddress2");
    }

    private void BuildTopBar(Widget canvas, string username)
    {
        canvas.Add(new Panel("TopBar") { Color = Theme.Surface }).TopBand(0, BarHeight);
        canvas.Add(new Panel("TopBarEdge") { Color = Theme.SurfaceRaised }).TopBand(BarHeight - 3, 3);
        ButtonBack = UiKit.Pill(canvas, "ButtonBack", null, Theme.SurfaceRaised, Theme.Text);
        ButtonLogout = UiKit.Pill(canvas, "ButtonLogout", null, Theme.SurfaceRaised, Theme.Text);
        ButtonLogout.Border = Theme.Danger.WithAlpha(0.55f);
        foreach (var b in new[] { ButtonBack, ButtonLogout }) b.At(new Vec2(0, 1), new Vec2(0, 1), Side, -85, 430, PillHeight);
        // One caption for both buttons, drawn over whichever is shown; it takes no presses.
        backButtonText = UiKit.Text(canvas, "backButtonText", Logout, Theme.SmallSize, Theme.Text);
        backButtonText.Wrap = false;
        backButtonText.Bold = true;
        backButtonText.At(new Vec2(0, 1), new Vec2(0, 1), Side + 30, -85, 430 - 60, PillHeight);
        ButtonBack.LabelledBy = ButtonLogout.LabelledBy = backButtonText;
        ButtonBack.Active = false;

        var title = UiKit.Text(canvas, "Title", "Wallet", Theme.HeadingSize, Theme.Text);
        title.Wrap = false;
        title.Bold = true;
        title.TopBand(60, 120, 560, 560);
        // The user's ID as the server gave it, not a term.
        var who = canvas.Add(new Label("username", username)
            { FontSize = Theme.SmallSize, Color = Theme.Muted, Wrap = false });
        who.TopBand(180, 80, 560, 560);
        _pay = UiKit.Pill(canvas, "PayButton", "Tilvo Pay", Theme.Accent, Theme.AccentText);
        _pay.At(new Vec2(1, 1), new Vec2(1, 1), -Side, -85, 430, PillHeight);
    }

    /// <summary>A white frame under a view's heading with the code that <paramref name="source"/>'s text draws.</summary>
    private static CodeImage CodeFrame(Widget view, string name, InputField source)
    {
        var frame = view.Add(new Panel("CodeFrame") { Color = Rgba.White, CornerRadius = 50 });
        frame.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -430, 1300, 1300);
        var code = frame.Add(new CodeImage(name) { Source = source, Resolution = 600 });
        code.Stretch(40, 40, 40, 40);
        return code;
    }

    /// <summary>The box under a code with the own wallet address and its copy control.</summary>
    private static (Label Address, Button Copy) AddressBox(Widget view, string name)
    {
        var box = view.Add(new Panel("AddressBox") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        box.TopBand(1850, 400, Side, Side);
        UiKit.Caption(box, "AddressCaption", Terms.YourWalletAddress, 45, Inner, 420);
        var copy = UiKit.Pill(box, "CopyText", "Copy", Theme.Accent.WithAlpha(0.16f), Theme.Accent);
        copy.At(new Vec2(1, 1), new Vec2(1, 1), -40, -30, 320, 110);
        var address = box.Add(new Label(name) { FontSize = 56, Color = Theme.Text });
        address.TopBand(140, 220, 60, 60);
        return (address, copy);
    }

    private static Label Amount(Widget parent, string name, string text, float size, Rgba color, bool bold) =>
        parent.Add(new Label(name, text) { FontSize = size, Color = color, Bold = bold, HAlign = HAlign.Left, Wrap = false, Markup = true });

    /// <summary>A send panel input whose placeholder is shown as written in every language.</summary>
    private static InputField Field(Widget parent, string name, string placeholder, float top)
    {
        var field = UiKit.Field(parent, name, top, Side);
        field.Placeholder = placeholder;
        return field;
    }
}
