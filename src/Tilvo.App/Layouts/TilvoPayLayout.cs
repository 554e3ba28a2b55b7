/*
 * Builds the widget tree of the merchant payment screen and connects it to a TilvoManager, which
 * runs the screen afterwards. Build works from back to front, since later children are drawn over
 * earlier ones: the main view, the receive, scan, pay and history views, the loading overlay, the
 * top bar and last the dialogs. Each panel builder returns its panel and passes the widgets the
 * manager needs back as out parameters. Build collects these in the manager's initializer and only
 * then attaches the listeners, because they are methods of that instance. Positions inside a view
 * count from the top bar's lower edge.
 */
using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.App.Kit;
using Tilvo.App.Payment;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Layouts;

/// <summary>
/// The merchant payment screen: a top bar (back, title, who is signed in), the main view with receive, pay and
/// the two history lists, and the views that open over it: the receive panel with the
/// request code and its amounts while the payment is awaited, the scan panel, and the pay panel with the
/// merchant's details, the amount and the pay button.
/// </summary>
public static class TilvoPayLayout
{
    private const float Side = UiKit.Side;
    private const float BarHeight = UiKit.BarHeight;
    /// <summary>
    /// Padding inside the cards. The position of the won unit beside the amount input is worked out
    /// from it too, so both change together.
    /// </summary>
    private const float Inner = 70;

    // Receive and pay: the badge at the left, the texts beside it.
    private static readonly TileShape WideTile = new(new Vec2(0, 0.5f), 80, 0, 220, 120,
        Theme.HeadingSize + 10, new Band(150, 120, 370, 60), new Band(280, 160, 370, 60), HAlign.Left, HintWraps: true);
    /// <summary>
    /// Colours for a tile whose face is the accent colour itself. Badge, mark, title and hint all
    /// derive from AccentText, at 18 percent for the badge and 75 percent for the hint, so they
    /// stand out from that face.
    /// </summary>
    private static readonly TilePaint AccentTile = new(Theme.Accent, null, Theme.AccentText.WithAlpha(0.18f), Theme.AccentText,
        Theme.AccentText, Theme.AccentText.WithAlpha(0.75f));
    // The two history lists, side by side: the badge above the texts.
    private static readonly TileShape HalfTile = new(new Vec2(0, 1), 70, -70, 170, 90,
        Theme.HeadingSize, new Band(280, 110, 70, 40), new Band(400, 130, 70, 40), HAlign.Left, HintWraps: true);

    /// <summary>
    /// Creates the whole screen in one call, including the views that are opened later. The order
    /// of the steps matters twice: it decides what covers what, and the manager can be made only
    /// when its widgets exist.
    /// </summary>
    public static void Build(UiHost host, TilvoApp app)
    {
        var canvas = UiKit.ScreenCanvas(host);

        // The main view's own controls.
        var main = canvas.Add(new Widget("MainView"));
        // Leaves the bar's height free at the top. Within this view the receive tile takes 470 to
        // 1030, the pay tile 1090 to 1650 and the row of histories 1720 to 2280.
        main.Stretch(0, BarHeight, 0, 0);
        UiKit.ViewHeading(main, "Merchant payments", "Receive a payment with a code, or pay a shop by scanning its code");
        var receive = UiKit.Tile(main, "ShowReceive", "↓", "Receive payment", "Show a payment code to your customer", WideTile, AccentTile);
        receive.TopBand(470, 560, Side, Side);
        var pay = UiKit.Tile(main, "ShowSent", "↑", "Pay", "Scan a shop's payment code and pay with your PIN", WideTile, TilePaint.Plain);
        pay.TopBand(1090, 560, Side, Side);
        var histories = main.Add(new Widget("HistoryControls"));
        histories.TopBand(1720, 560, Side, Side);
        var historyPoint = HistoryTile(histories, "historyPointButton", "P", "Point history", "Your reward points", 0);
        var historyPayments = HistoryTile(histories, "zeqPointButton", "≡", "Payment history", "Payments and swaps in WZEQ", 1);

        // The views are added after the main view, so whichever is open hides it. Their out values
        // are used again in the manager's initializer and for the listeners below.
        var panelReceive = BuildReceivePanel(canvas, out var inputQR, out var qrEncode, out var walletAddress,
            out var amountZEQ, out var amountKRW, out var stopReceive);
        var panelSent = BuildScanPanel(canvas, out var scanStatus, out var scanClipboard, out var scanScreen, out var stopScan);
        var panelPay = BuildPayPanel(canvas, out var username2, out var walletAddress2, out var merchantname,
            out var amountZEQ2, out var amountKRW2, out var amountKRW3, out var amountZEQ3, out var buttonPay);
        // The history view starts as an empty full view; HistoryPanelLayout fills it, and the
        // parts it returns go to the manager together with the panel.
        var panelHistory = UiKit.FullView(canvas, "panelHistory");
        var historyParts = HistoryPanelLayout.Build(panelHistory);

        // Requests cover the content but not the top bar, so the user can still go back.
        var loading = canvas.Add(new LoadingOverlay("panel", Theme.Scrim, Theme.Accent));
        loading.Stretch(0, BarHeight, 0, 0);

        canvas.Add(new Panel("TopBar") { Color = Theme.Surface }).TopBand(0, BarHeight);
        // A line of 3 along the bar's lower edge. It lies inside the bar, at BarHeight - 3, so the
        // views that begin at BarHeight do not touch it.
        canvas.Add(new Panel("TopBarEdge") { Color = Theme.SurfaceRaised }).TopBand(BarHeight - 3, 3);
        var back = UiKit.Pill(canvas, "BackButton", Alerts.Back, Theme.SurfaceRaised, Theme.Text);
        back.At(new Vec2(0, 1), new Vec2(0, 1), Side, -85, 400, 130);
        // The inset of 520 is the same on both sides: the left one clears the back button, which
        // ends at Side + 400, and the equal right one keeps the title in the middle of the screen.
        UiKit.Heading(canvas, "Title", "Tilvo Pay", Theme.HeadingSize, new Band(60, 120, 520, 520));
        // The name is read once, while the screen is built. With no login script or no signed-in
        // user the label is empty.
        var who = canvas.Add(new Label("username", LoginScript.Instance?.user?.username ?? "")
            { FontSize = Theme.SmallSize, Color = Theme.Muted, Wrap = false });
        who.TopBand(180, 80, 520, 520);

        // The manager sits on a widget of this canvas, so it belongs to this screen, unlike the
        // login controller, which hangs on the scene root.
        var manager = canvas.Add(new Widget("TilvoManager")).AddBehaviour(new TilvoManager(app.Server)
        {
            panel = loading,
            canvas = canvas,
            panelReceive = panelReceive,
            panelSent = panelSent,
            panelPay = panelPay,
            panelHistory = panelHistory,
            historyParts = historyParts,
            inputQR = inputQR,
            qrEncode = qrEncode,
            walletAddress = walletAddress,
            amountZEQ = amountZEQ,
            amountKRW = amountKRW,
            username2 = username2,
            walletAddress2 = walletAddress2,
            merchantname = merchantname,
            amountZEQ2 = amountZEQ2,
            amountKRW2 = amountKRW2,
            amountKRW3 = amountKRW3,
            amountZEQ3 = amountZEQ3,
            scanStatus = scanStatus,
        });
        back.AddListener(manager.BackButton);
        receive.AddListener(manager.ShowReceive);
        pay.AddListener(manager.ShowSent);
        historyPoint.AddListener(manager.historyPointButton);
        historyPayments.AddListener(manager.zeqPointButton);
        buttonPay.AddListener(manager.ButtonPay);
        // Each change of the typed won amount goes to the manager, which holds amountZEQ3 for the
        // matching coin amount.
        amountKRW3.ValueChanged += manager.OnInputFieldValueChanged;
        // Both cancel buttons share one handler, so StopQR has to cope with being called from the
        // receive view and from the scan view.
        stopReceive.AddListener(manager.StopQR);
        stopScan.AddListener(manager.StopQR);
        // The scanner is looked up at each press and not while building, so one that is set later
        // is still found. With none present, the press does nothing.
        scanClipboard.AddListener(() => host.Services.CodeScanner?.ScanClipboard());
        scanScreen.AddListener(() => host.Services.CodeScanner?.ScanScreen());

        // Attached after the views and the top bar, so that dialogs cover both; later additions to
        // the canvas would lie above them.
        DialogLayer.Attach(canvas, app.Settings);
        UiKit.ExitNotice(host);
        PinScript.Build(host);
    }

    /// <summary>
    /// The request code large in a white frame, the amounts under it, and a turning mark beside "Waiting for
    /// payment" so the merchant sees that the client is still asking.
    /// </summary>
    private static Panel BuildReceivePanel(Widget canvas, out InputField inputQR, out CodeImage qrEncode, out Label walletAddress,
        out Label amountZEQ, out Label amountKRW, out Button stop)
    {
        var panel = UiKit.FullView(canvas, "panelReceive");

        // The badge takes 90 to 220 from the top of the view. Inside it the spinner covers 50 to
        // 130 from the left, and the text starts at 150, which leaves a gap of 20.
        var status = panel.Add(new Panel("WaitingBadge") { Color = Theme.Accent.WithAlpha(0.14f), CornerRadius = 65 });
        status.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -90, 1200, 130);
        var spinner = status.Add(new Spinner("waitingSpinner") { Color = Theme.Accent });
        spinner.At(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 50, 0, 80, 80);
        var waiting = UiKit.Text(status, "waitingText", TilvoManager.WaitingForPayment, Theme.SmallSize, Theme.Accent);
        waiting.Bold = true;
        waiting.Wrap = false;
        waiting.Stretch(150, 0, 50, 0);

        // The source of the code, kept out of sight.
        inputQR = panel.Add(new InputField("inputQR") { ReadOnly = true, Active = false });
        // The frame is 1300 square and the code is inset by 50, so the code gets 1200 and keeps a
        // light border around it. Scanners need that border to find the edges of a code, so the
        // frame stays white whatever the theme.
        var frame = panel.Add(new Panel("CodeFrame") { Color = Rgba.White, CornerRadius = 50 });
        frame.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -290, 1300, 1300);
        // The image takes its content from inputQR. To show another request, change the text of
        // that field, not the image.
        qrEncode = frame.Add(new CodeImage("qrEncode") { Source = inputQR, Resolution = 660 });
        qrEncode.Stretch(50, 50, 50, 50);

        // The amounts follow the frame, which ends at 1590: coins at 1650 to 1810, won directly
        // below to 1910. Both labels read their text as markup.
        amountZEQ = panel.Add(new Label("amountZEQ") { FontSize = 110, Bold = true, Color = Theme.Text, Wrap = false, Markup = true });
        amountZEQ.TopBand(1650, 160, Side, Side);
        amountKRW = panel.Add(new Label("amountKRW") { FontSize = Theme.BodySize, Color = Theme.Muted, Wrap = false, Markup = true });
        amountKRW.TopBand(1810, 100, Side, Side);
        UiKit.Text(panel, "ScanHint", "Let the payer scan this code with Tilvo Pay", Theme.SmallSize, Theme.Muted)
            .TopBand(1930, 90, Side, Side);

        var box = panel.Add(new Panel("AddressBox") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        box.TopBand(2070, 330, Side, Side);
        UiKit.Caption(box, "AddressCaption", "Paid to wallet", 40, Inner, Inner);
        // Wraps, because a wallet address can be longer than one line of the box; 190 of height is
        // set aside for it.
        walletAddress = box.Add(new Label("walletAddress") { FontSize = 52, Color = Theme.Text, Wrap = true });
        walletAddress.TopBand(120, 190, Inner, Inner);

        stop = UiKit.Pill(panel, "StopQR", "Cancel", Theme.SurfaceRaised, Theme.Text);
        // Placed from the bottom, while the address box above is placed from the top and ends at
        // 2400. The button reaches up to 310, so a view lower than 2710 would make the two
        // overlap.
        stop.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 150, 900, 160);
        return panel;
    }

    /// <summary>
    /// What the scanner waits for and how to feed it here: a picture dropped on the window, the clipboard, or
    /// a capture of the screen with the shop's code in another window.
    /// </summary>
    private static Panel BuildScanPanel(Widget canvas, out Label scanStatus, out Button scanClipboard, out Button scanScreen, out Button stop)
    {
        var panel = UiKit.FullView(canvas, "panelSent");
        UiKit.ViewHeading(panel, "Scan to pay", "Show the shop's payment code to the scanner");

        // The finder covers 470 to 1570. Positions of its children count from its own top: spinner
        // 300 to 480, text 560 to 670, hint 690 to 870.
        var finder = panel.Add(new Panel("Viewfinder") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.Accent.WithAlpha(0.6f) });
        finder.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -470, 1100, 1100);
        var spinner = finder.Add(new Spinner("scanSpinner") { Color = Theme.Accent });
        spinner.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -300, 180, 180);
        UiKit.Text(finder, "FinderText", "Waiting for a payment code", Theme.BodySize, Theme.Text).TopBand(560, 110, 60, 60);
        UiKit.Text(finder, "FinderHint", "Drop a picture of the code on this window", Theme.SmallSize, Theme.Muted)
            .TopBand(690, 180, 80, 80);

        // Empty at first, with its own band from 1620 to 1750 between the finder and the buttons,
        // so a message that appears later moves nothing.
        scanStatus = panel.Add(new Label("scanStatus") { FontSize = Theme.SmallSize, Color = Theme.Danger, Wrap = true });
        scanStatus.TopBand(1620, 130, Side, Side);

        scanClipboard = UiKit.Pill(panel, "ScanClipboard", "Paste a code", Theme.Accent, Theme.AccentText);
        // The two buttons mirror each other: one ends 920 from the right edge, the other starts
        // 920 from the left. The gap between them is 1840 less the view's width, for example 40 at
        // a width of 1800, and it closes at 1840.
        scanClipboard.TopBand(1790, 170, Side, 920);
        scanScreen = UiKit.Pill(panel, "ScanScreen", "Capture the screen", Theme.SurfaceRaised, Theme.Text);
        scanScreen.TopBand(1790, 170, 920, Side);
        UiKit.Text(panel, "SourcesHint", "Paste reads a code's text from the clipboard; capture reads a code shown in another window.",
            Theme.SmallSize - 4, Theme.Muted).TopBand(2000, 200, Side + 20, Side + 20);

        stop = UiKit.Pill(panel, "StopQR", "Cancel", Theme.SurfaceRaised, Theme.Text);
        stop.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 150, 900, 160);
        return panel;
    }

    /// <summary>
    /// Builds the pay view from a shop card, an amount card and the pay button. The amount card
    /// holds two alternatives in the same place: the labels amountZEQ2 and amountKRW2 for an amount
    /// named by the code, and the input amountKRW3 with amountZEQ3 for one the payer types. Their
    /// bands overlap, so one pair must be inactive while the other is shown.
    /// </summary>
    private static Panel BuildPayPanel(Widget canvas, out Label username2, out Label walletAddress2, out Label merchantname,
        out Label amountZEQ2, out Label amountKRW2, out InputField amountKRW3, out Label amountZEQ3, out Button buttonPay)
    {
        var panel = UiKit.FullView(canvas, "panelPay");
        UiKit.ViewHeading(panel, "Pay", "Check the shop and the amount, then pay with your PIN");

        var shop = panel.Add(new Panel("MerchantCard") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        shop.TopBand(470, 720, Side, Side);
        UiKit.Caption(shop, "MerchantCaption", "Merchant Name", 50, Inner, Inner);
        merchantname = shop.Add(new Label("merchantname")
            { FontSize = Theme.HeadingSize + 10, Bold = true, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false, Markup = true });
        // Markup is on for this label and the badge picture is registered with it, so the text can
        // place the verified badge beside the name.
        merchantname.Sprites = [VerifiedBadge.Picture];
        merchantname.TopBand(130, 140, Inner, Inner);
        UiKit.Caption(shop, "UserCaption", "Tilvo ID", 300, Inner, Inner);
        // Markup is not switched on here, unlike for the merchant's name above.
        username2 = shop.Add(new Label("username2") { FontSize = Theme.BodySize, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false });
        username2.TopBand(380, 90, Inner, Inner);
        UiKit.Caption(shop, "WalletCaption", "Wallet Address", 490, Inner, Inner);
        walletAddress2 = shop.Add(new Label("walletAddress2") { FontSize = 44, Color = Theme.Muted, HAlign = HAlign.Left, Wrap = true });
        walletAddress2.TopBand(570, 120, Inner, Inner);

        var amount = panel.Add(new Panel("AmountCard") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        amount.TopBand(1250, 620, Side, Side);
        UiKit.Caption(amount, "AmountCaption", "Amount to pay", 50, Inner, Inner);
        amountZEQ2 = amount.Add(new Label("amountZEQ2") { FontSize = 110, Bold = true, Color = Theme.Accent, HAlign = HAlign.Left, Wrap = false, Markup = true });
        amountZEQ2.TopBand(150, 170, Inner, Inner);
        amountKRW2 = amount.Add(new Label("amountKRW2") { FontSize = Theme.BodySize, Color = Theme.Muted, HAlign = HAlign.Left, Wrap = false, Markup = true });
        amountKRW2.TopBand(330, 100, Inner, Inner);

        // A code without amount: the payer types it in won and sees the coin amount at once.
        amountKRW3 = amount.Add(new InputField("amountKRW3")
        {
            Color = Theme.Field, Border = Theme.SurfaceRaised, CornerRadius = Theme.Corner, TextColor = Theme.Text,
            FontSize = Theme.HeadingSize, ContentKind = ContentKind.Digits, CharacterLimit = 15, Placeholder = "0",
        });
        // The right inset of 330 is wider than the usual padding, to leave room for the unit
        // beside the input.
        amountKRW3.TopBand(140, 190, Inner, 330);
        // The unit belongs to the input, so it goes away with it when a code names its own amount.
        var unit = UiKit.Text(amountKRW3, "KRWUnit", AmountUnits.Krw, Theme.BodySize, Theme.Muted);
        unit.Wrap = false;
        // Anchored to the input's right edge and moved 330 - 70 = 260 beyond it. With a width of
        // 240 the unit starts 20 after the input and ends 70 before the card's edge, in line with
        // the padding.
        unit.At(new Vec2(1, 1), new Vec2(1, 1), 330 - Inner, 0, 240, 190);
        // Starts at zero coins, to match the placeholder "0" of the empty input.
        amountZEQ3 = amount.Add(new Label("amountZEQ3", "0" + AmountUnits.WzeqSuffix)
            { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Accent, HAlign = HAlign.Left, Wrap = false });
        amountZEQ3.TopBand(390, 140, Inner, Inner);
        // The screen starts with the pair of labels active and the typed pair hidden, so a code
        // without an amount needs both pairs switched.
        amountKRW3.Active = false;
        amountZEQ3.Active = false;

        buttonPay = UiKit.MainButton(panel, "ButtonPay", "Pay with PIN");
        buttonPay.TopBand(1960, 220, Side, Side);
        return panel;
    }

    /// <summary>One of two tiles side by side, each half the row less a gap; the icon above the text.</summary>
    private static Button HistoryTile(Widget row, string name, string icon, string title, string hint, int column)
    {
        // The tile's shape is fixed here by HalfTile: the badge ends at 240, the title takes 280
        // to 390 and the hint 400 to 530, within a row of 560.
        var tile = UiKit.Tile(row, name, icon, title, hint, HalfTile, TilePaint.Plain);
        // The anchors give column 0 the span 0 to 0.5 and column 1 the span 0.5 to 1. Dividing by
        // 2f matters: with whole numbers 1 / 2 would be 0, and the second tile would start at the
        // left edge.
        tile.AnchorMin = new Vec2(column / 2f, 0);
        tile.AnchorMax = new Vec2((column + 1) / 2f, 1);
        // The size is relative to the anchored half, so each tile is 30 narrower than it. The
        // shift of 15 away from the middle keeps the outer edges flush: in a row of 1000 the tiles
        // cover 0 to 470 and 530 to 1000.
        tile.Size = new Vec2(-30, 0);
        tile.Position = new Vec2(column == 0 ? -15 : 15, 0);
        return tile;
    }
}
