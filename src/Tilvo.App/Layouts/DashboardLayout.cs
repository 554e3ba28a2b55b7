using Tilvo.App.Account;
using Tilvo.App.Dashboard;
using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>
/// The wallet dashboard: a top bar (back or logout, who is signed in, pay), the balance card with the
/// refresh control, the main view's ZEQ and code buttons, and the views that open over them: the ZEQ panel
/// with deposit and send, the deposit panel with the address as a QR code, and the send panel. It starts
/// in the main view; the history and receive panels are built hidden for the views that fill them.
/// </summary>
public static class DashboardLayout
{
    private const float Side = UiKit.Side;
    private const float BarHeight = UiKit.BarHeight;
    private const float CardTop = 360;
    private const float CardHeight = 1130;
    private const float ActionsTop = CardTop + CardHeight + 90;
    private const float PillHeight = 130;
    private const float Inner = 90;

    private static readonly Rgba Divider = Theme.SurfaceRaised;

    // The main view's two wide buttons: the badge at the left, the texts beside it.
    private static readonly TileShape WideTile = new(new Vec2(0, 0.5f), 70, 0, 170, 70,
        Theme.HeadingSize, new Band(55, 110, 300, 60), new Band(170, 80, 300, 60), HAlign.Left, HintWraps: false);
    private static readonly TilePaint AccentTile = new(Theme.Accent, null, Theme.AccentText, Theme.Accent,
        Theme.AccentText, Theme.AccentText.WithAlpha(0.75f));
    // Swap and receive, half as wide.
    private static readonly TileShape SmallTile = new(new Vec2(0, 0.5f), 50, 0, 150, 80,
        Theme.HeadingSize, new Band(45, 100, 240, 30), new Band(150, 70, 240, 30), HAlign.Left, HintWraps: false);
    // Deposit and send: the badge above the centred texts.
    private static readonly TileShape TallTile = new(new Vec2(0.5f, 1), 0, -70, 200, 110,
        Theme.HeadingSize, new Band(310, 120, 40, 40), new Band(440, 140, 50, 50), HAlign.Center, HintWraps: true);

    public static void Build(UiHost host, TilvoApp app)
    {
        var canvas = UiKit.ScreenCanvas(host);

        // The balance card: ZEQ large with its won value, then WZEQ, then the pending points.
        var card = canvas.Add(new Panel("BalanceCard") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        card.TopBand(CardTop, CardHeight, Side, Side);
        UiKit.Caption(card, "zeqCaption", "ZEQ balance", 75, Inner, 480);
        var refresh = UiKit.Pill(card, "refreshRate", "Refresh", Theme.SurfaceRaised, Theme.Text);
        refresh.At(new Vec2(1, 1), new Vec2(1, 1), -60, -50, 400, 120);
        var zeqText = Amount(card, "zeqText", "- ZEQ", 135, Theme.Text, true);
        zeqText.TopBand(170, 200, Inner, Inner);
        var krwText = Amount(card, "krwText", "(- KRW)", 62, Theme.Muted, false);
        krwText.TopBand(370, 100, Inner, Inner);
        card.Add(new Panel("Divider1") { Color = Divider }).TopBand(530, 4, Inner, Inner);
        UiKit.Caption(card, "wzeqCaption", "WZEQ balance", 580, Inner, Inner);
        var wzeqText = Amount(card, "wzeqText", "- WZEQ", 96, Theme.Text, true);
        wzeqText.TopBand(670, 140, Inner, Inner);
        var wzeqkrwText = Amount(card, "wzeqkrwText", "(- KRW)", 56, Theme.Muted, false);
        wzeqkrwText.TopBand(810, 90, Inner, Inner);
        card.Add(new Panel("Divider2") { Color = Divider }).TopBand(945, 4, Inner, Inner);
        UiKit.Caption(card, "pointCaption", "Pending points", 990, Inner, 760).VAlign = VAlign.Middle;
        // The pending points are the server's text as it comes, so they are drawn as written.
        var pointText = Amount(card, "pointText", "-", 86, Theme.Accent, true);
        pointText.Markup = false;
        pointText.HAlign = HAlign.Right;
        pointText.TopBand(975, 120, 820, Inner);

        // The main view's own controls.
        var zeqButton = UiKit.Tile(canvas, "ZEQStakeBUtton", "Z", "ZEQ wallet", "Deposit or send ZEQ", WideTile, AccentTile);
        zeqButton.TopBand(ActionsTop, 300, Side, Side);
        var qrButton = UiKit.Tile(canvas, "qrButton", "QR", "My wallet QR code", "Show your address to receive ZEQ", WideTile,
            TilePaint.Plain with { Disc = Theme.SurfaceRaised });
        qrButton.TopBand(ActionsTop + 350, 300, Side, Side);
        // Swap and receive side by side under the tiles; their panels and dialogs cover the main view.
        var swapButton = UiKit.Tile(canvas, "SwapButton", "↔", "Swap", "ZEQ ↔ WZEQ", SmallTile, TilePaint.Plain);
        swapButton.At(new Vec2(0, 1), new Vec2(0, 1), Side, -(ActionsTop + 700), 790, 260);
        var receiveButton = UiKit.Tile(canvas, "ReceiveQR", "◎", "Receive", "Your payment code", SmallTile, TilePaint.Plain);
        receiveButton.At(new Vec2(1, 1), new Vec2(1, 1), -Side, -(ActionsTop + 700), 790, 260);
        var histories = HistoryButtons(canvas);

        // Who receives here: the address at the foot of the wallet, the deposit panel shows it as a code.
        var footer = canvas.Add(new Panel("AddressFooter") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        footer.BottomBand(FooterBottom, FooterHeight, Side, Side);
        UiKit.Caption(footer, "FooterCaption", "Your wallet address", 45, Inner, Inner);
        footer.Add(new Label("AddressPreview", LoginScript.Instance?.signin?.walletAddress ?? "")
            { FontSize = 52, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false })
            .TopBand(140, 110, Inner, Inner);

        var zeqPanel = BuildZeqPanel(canvas, out var depo, out var sent);
        var depoPanel = BuildDepositPanel(canvas, out var walletInputField, out var qrEncode, out var walletAddress);
        var sentPanel = BuildSendPanel(canvas, out var transferWalletInput, out var transferAmountInput);
        var history = new HistoryPanel(canvas, app.Server, CoinListScreen.Dashboard);
        var panelRecieveWZEQ = BuildReceivePanel(canvas, out var inputQR, out var qrEncode2, out var walletAddress2);

        // Requests cover the content but not the top bar, so the user can still go back or sign out.
        var loading = canvas.Add(new LoadingOverlay("panel", Theme.Scrim, Theme.Accent));
        loading.Stretch(0, BarHeight, 0, 0);

        canvas.Add(new Panel("TopBar") { Color = Theme.Surface }).TopBand(0, BarHeight);
        canvas.Add(new Panel("TopBarEdge") { Color = Theme.SurfaceRaised }).TopBand(BarHeight - 3, 3);
        var buttonBack = UiKit.Pill(canvas, "ButtonBack", null, Theme.SurfaceRaised, Theme.Text);
        var buttonLogout = UiKit.Pill(canvas, "ButtonLogout", null, Theme.SurfaceRaised, Theme.Text);
        buttonLogout.Border = Theme.Danger.WithAlpha(0.55f);
        foreach (var b in new[] { buttonBack, buttonLogout }) b.At(new Vec2(0, 1), new Vec2(0, 1), Side, -85, 430, PillHeight);
        // One caption for both buttons, drawn over whichever is shown; it takes no presses.
        var backButtonText = UiKit.Text(canvas, "backButtonText", DashboardManager.Logout, Theme.SmallSize, Theme.Text);
        backButtonText.Wrap = false;
        backButtonText.At(new Vec2(0, 1), new Vec2(0, 1), Side + 30, -85, 430 - 60, PillHeight);
        buttonBack.Active = false;

        var title = UiKit.Text(canvas, "Title", "Wallet", Theme.HeadingSize, Theme.Text);
        title.Wrap = false;
        title.TopBand(60, 120, 560, 560);
        // The user's ID as the server gave it, not a term.
        var who = canvas.Add(new Label("username", LoginScript.Instance?.user?.username ?? "")
            { FontSize = Theme.SmallSize, Color = Theme.Muted, Wrap = false });
        who.TopBand(180, 80, 560, 560);
        var pay = UiKit.Pill(canvas, "PayButton", "Tilvo Pay", Theme.Accent, Theme.AccentText);
        pay.At(new Vec2(1, 1), new Vec2(1, 1), -Side, -85, 430, PillHeight);

        var manager = canvas.Add(new Widget("DashboardManager")).AddBehaviour(new DashboardManager(app.Server)
        {
            panel = loading,
            inputQR = inputQR,
            zeqText = zeqText,
            krwText = krwText,
            pointText = pointText,
            wzeqText = wzeqText,
            wzeqkrwText = wzeqkrwText,
            walletInputField = walletInputField,
            walletAddress = walletAddress,
            walletAddress2 = walletAddress2,
            qrEncode = qrEncode,
            qrEncode2 = qrEncode2,
            depoPanel = depoPanel,
            sentPanel = sentPanel,
            transferWalletInput = transferWalletInput,
            transferAmountInput = transferAmountInput,
            ButtonBack = buttonBack,
            ButtonLogout = buttonLogout,
            qrButton = qrButton,
            backButtonText = backButtonText,
            ZEQStakeBUtton = zeqButton,
            ZEQPanel = zeqPanel,
            history = history,
            panelRecieveWZEQ = panelRecieveWZEQ,
            scanLine = sentPanel.Find<Spinner>("scanLine"),
            scanStatus = sentPanel.Find<Label>("scanStatus"),
            transferStatus = sentPanel.Find<Label>("transferStatus"),
        });
        zeqButton.AddListener(manager.ZeqButton);
        qrButton.AddListener(manager.ShowDepositCode);
        refresh.AddListener(manager.refreshRate);
        pay.AddListener(manager.PayButton);
        depo.AddListener(manager.depoButton);
        sent.AddListener(manager.SentButton);
        buttonBack.AddListener(manager.BackButton);
        buttonLogout.AddListener(manager.BackButton);
        histories[0].AddListener(manager.historyPointButton);
        histories[1].AddListener(manager.zeqPointButton);
        histories[2].AddListener(manager.zeqPointButtonWzeq);
        zeqPanel.Find<Button>("zeqPointButton2")!.AddListener(manager.zeqPointButton2);
        swapButton.AddListener(manager.SwapButton);
        receiveButton.AddListener(manager.ReceiveQR);
        sentPanel.Find<Button>("TransferButton")!.AddListener(manager.TransferButton);
        sentPanel.Find<Button>("ScanClipboard")!.AddListener(manager.ScanClipboard);
        sentPanel.Find<Button>("ScanScreen")!.AddListener(manager.ScanScreen);
        foreach (var copy in canvas.SelfAndDescendants().OfType<Button>().Where(b => b.Name == "CopyText").ToList())
            copy.AddListener(manager.CopyText);

        DialogLayer.Attach(canvas, app.Settings);
        UiKit.ExitNotice(host);
        PinScript.Build(host);
    }

    private const float HistoryTop = ActionsTop + 1010;
    private const float FooterBottom = 110, FooterHeight = 300;
    private const float HistoryHeight = 170;

    /// <summary>The main view's three history lists, as a row of pills above the address footer.</summary>
    private static Button[] HistoryButtons(Widget canvas)
    {
        string[] names = ["historyPointButton", "zeqPointButton", "zeqPointButtonWzeq"];
        string[] terms = ["Point history", "ZEQ history", "WZEQ history"];
        var row = canvas.Add(new Widget("Histories"));
        row.TopBand(HistoryTop, HistoryHeight, Side, Side);
        var buttons = new Button[3];
        for (int i = 0; i < 3; i++)
        {
            // Thirds of the row with 45 units between them.
            buttons[i] = UiKit.Pill(row, names[i], terms[i], Theme.Surface, Theme.Text);
            buttons[i].Border = Theme.SurfaceRaised;
            buttons[i].AnchorMin = new Vec2(i / 3f, 0);
            buttons[i].AnchorMax = new Vec2((i + 1) / 3f, 1);
            buttons[i].Size = new Vec2(-30, 0);
            buttons[i].Position = new Vec2((i - 1) * 15, 0);
        }
        return buttons;
    }

    /// <summary>Deposit and send, as two tiles where the main view's buttons were; the balances stay in sight.</summary>
    private static Panel BuildZeqPanel(Widget canvas, out Button depo, out Button sent)
    {
        // Opaque and blocking down to the address footer: the main view's tiles below must neither show
        // through nor take presses while this panel is open.
        var panel = canvas.Add(new Panel("ZEQPanel") { Color = Theme.Background, BlocksPointer = true });
        panel.Stretch(0, ActionsTop, 0, FooterBottom + FooterHeight + 20);
        UiKit.Caption(panel, "Heading", "Choose what to do with your ZEQ", 0, Side + 10, Side, 100).FontSize = Theme.BodySize;
        depo = UiKit.Tile(panel, "depoButton", "↓", "Deposit", "Show your address as a QR code", TallTile, TilePaint.Plain);
        depo.At(new Vec2(0, 1), new Vec2(0, 1), Side, -140, 795, 620);
        sent = UiKit.Tile(panel, "SentButton", "↑", "Send", "Send ZEQ to another wallet", TallTile, TilePaint.Plain);
        sent.At(new Vec2(1, 1), new Vec2(1, 1), -Side, -140, 795, 620);
        // Where the main view's history row is, so it covers it while this panel is open.
        var history = UiKit.Pill(panel, "zeqPointButton2", "ZEQ history", Theme.Surface, Theme.Text);
        history.Border = Theme.SurfaceRaised;
        history.TopBand(HistoryTop - ActionsTop, HistoryHeight, Side, Side);
        panel.Active = false;
        return panel;
    }

    private static Panel BuildDepositPanel(Widget canvas, out InputField walletInputField, out CodeImage qrEncode, out Label walletAddress)
    {
        var panel = UiKit.FullView(canvas, "depoPanel");
        UiKit.ViewHeading(panel, "Deposit ZEQ", "Send ZEQ to this address, or let the sender scan the code");

        // The source of the code: the address as text, kept out of sight (the label below shows it).
        walletInputField = panel.Add(new InputField("walletInputField") { ReadOnly = true, Active = false });
        var frame = panel.Add(new Panel("CodeFrame") { Color = Rgba.White, CornerRadius = 50 });
        frame.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -430, 1300, 1300);
        qrEncode = frame.Add(new CodeImage("qrEncode") { Source = walletInputField, Resolution = 600 });
        qrEncode.Stretch(40, 40, 40, 40);

        var box = panel.Add(new Panel("AddressBox") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        box.TopBand(1850, 400, Side, Side);
        UiKit.Caption(box, "AddressCaption", "Your wallet address", 45, Inner, 420);
        CopyPill(box);
        walletAddress = box.Add(new Label("walletAddress") { FontSize = 56, Color = Theme.Text, Wrap = true });
        walletAddress.TopBand(140, 220, 60, 60);
        panel.Active = false;
        return panel;
    }

    private static Panel BuildSendPanel(Widget canvas, out InputField transferWalletInput, out InputField transferAmountInput)
    {
        var panel = UiKit.FullView(canvas, "sentPanel");
        UiKit.ViewHeading(panel, "Send ZEQ", "Enter the recipient's wallet address and the amount");
        UiKit.Caption(panel, "WalletCaption", "Recipient wallet address", 500, Inner, Side + 10);
        transferWalletInput = Field(panel, "transferWalletInput", "0x...", 600);
        UiKit.Caption(panel, "AmountCaption", "Amount (ZEQ)", 880, Inner, Side + 10);
        transferAmountInput = Field(panel, "transferAmountInput", "0", 980);
        var note = UiKit.Text(panel, "transferStatus", "", Theme.SmallSize, Theme.Muted);
        note.Text = "";
        note.TopBand(1185, 110, Side + 10, Side);
        var transfer = UiKit.MainButton(panel, "TransferButton", "Transfer");
        transfer.TopBand(1310, 200, Side, Side);

        // Without a camera the scanner waits for a dropped image, a pasted code or a screen capture.
        var scan = panel.Add(new Panel("ScanArea") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        scan.TopBand(1610, 1150, Side, Side);
        var line = scan.Add(new Spinner("scanLine") { Color = Theme.Accent });
        line.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -70, 260, 260);
        UiKit.Text(scan, "scanStatus", DashboardManager.WaitingForCode, Theme.BodySize, Theme.Muted).TopBand(360, 130, 60, 60);
        UiKit.Text(scan, "ScanHint", "Drop a QR code image here, paste a code, or capture the screen", Theme.SmallSize, Theme.Muted)
            .TopBand(500, 260, 80, 80);
        var paste = UiKit.Pill(scan, "ScanClipboard", "Paste code", Theme.SurfaceRaised, Theme.Text);
        paste.At(new Vec2(0, 0), new Vec2(0, 0), 70, 80, 715, 170);
        var capture = UiKit.Pill(scan, "ScanScreen", "Capture screen", Theme.SurfaceRaised, Theme.Text);
        capture.At(new Vec2(1, 0), new Vec2(1, 0), -70, 80, 715, 170);
        panel.Active = false;
        return panel;
    }

    /// <summary>The receive panel's pieces, for the receive view to show and fill; hidden until then.</summary>
    private static Panel BuildReceivePanel(Widget canvas, out InputField inputQR, out CodeImage qrEncode2, out Label walletAddress2)
    {
        var panel = UiKit.FullView(canvas, "panelRecieveWZEQ");
        UiKit.ViewHeading(panel, "Receive", "Let the payer scan this code to pay you");
        inputQR = panel.Add(new InputField("inputQR") { ReadOnly = true, Active = false });
        var frame = panel.Add(new Panel("CodeFrame") { Color = Rgba.White, CornerRadius = 50 });
        frame.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -430, 1300, 1300);
        qrEncode2 = frame.Add(new CodeImage("qrEncode2") { Source = inputQR, Resolution = 600 });
        qrEncode2.Stretch(40, 40, 40, 40);
        var box = panel.Add(new Panel("AddressBox") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        box.TopBand(1850, 400, Side, Side);
        UiKit.Caption(box, "AddressCaption", "Your wallet address", 45, Inner, 420);
        CopyPill(box);
        walletAddress2 = box.Add(new Label("walletAddress2") { FontSize = 56, Color = Theme.Text });
        walletAddress2.TopBand(140, 220, 60, 60);
        panel.Active = false;
        return panel;
    }

    /// <summary>The copy control at the top right of an address box; it copies the own wallet address.</summary>
    private static void CopyPill(Widget box) =>
        UiKit.Pill(box, "CopyText", "Copy", Theme.Accent.WithAlpha(0.16f), Theme.Accent).At(new Vec2(1, 1), new Vec2(1, 1), -40, -30, 320, 110);

    private static Label Amount(Widget parent, string name, string text, float size, Rgba color, bool bold) =>
        parent.Add(new Label(name, text) { FontSize = size, Color = color, Bold = bold, HAlign = HAlign.Left, Wrap = false, Markup = true });

    private static InputField Field(Widget parent, string name, string placeholder, float top)
    {
        var field = parent.Add(new InputField(name)
        {
            Color = Theme.Surface, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner,
            TextColor = Theme.Text, FontSize = Theme.BodySize, Placeholder = placeholder,
        });
        field.TopBand(top, 190, Side, Side);
        return field;
    }
}
