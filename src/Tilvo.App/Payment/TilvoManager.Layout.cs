using Tilvo.App.Dialogs;
using Tilvo.App.History;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Payment;

/// <summary>
/// The payment screen's widgets: a top bar (back, title, who is signed in), the main view with receive, pay and
/// the two history lists, and the views that open over it: the receive panel with the request code and its
/// amounts while the payment is awaited, the scan panel, and the pay panel with the merchant's details, the
/// amount and the pay button.
/// </summary>
public sealed partial class TilvoManager
{
    private const float Side = UiKit.Side;
    private const float BarHeight = UiKit.BarHeight;
    private const float Inner = 70;

    // Receive and pay: the badge at the left, the texts beside it.
    private static readonly TileShape WideTile = new(new Vec2(0, 0.5f), 80, 0, 220, 120,
        Theme.HeadingSize + 10, new Band(150, 120, 370, 60), new Band(280, 160, 370, 60), HAlign.Left, HintWraps: true);
    // A faint badge, so its mark still stands out on the face pressed.
    private static readonly TilePaint AccentTile = new(Theme.Accent, null, Theme.AccentText.WithAlpha(0.1f), Theme.AccentText,
        Theme.AccentText, Theme.AccentHint);
    // The two history lists, side by side: the badge above the texts.
    private static readonly TileShape HalfTile = new(new Vec2(0, 1), 70, -70, 170, 90,
        Theme.HeadingSize, new Band(280, 110, 70, 40), new Band(400, 130, 70, 40), HAlign.Left, HintWraps: true);

    /// <summary>The loading overlay, shown while a request runs.</summary>
    public Panel panel { get; private set; } = null!;
    // The payer's amount, which the toast of a code just read keeps clear of.
    private Panel amountCard = null!;

    /// <summary>The screen's canvas, hidden just before the screen is left.</summary>
    public Canvas canvas { get; private set; } = null!;
    public Panel panelReceive { get; private set; } = null!;
    /// <summary>The scan panel, shown while the camera scanner runs.</summary>
    public Panel panelSent { get; private set; } = null!;
    public Panel panelPay { get; private set; } = null!;
    /// <summary>The payment request code shown now; <see cref="qrEncode"/> draws it.</summary>
    public InputField inputQR { get; private set; } = null!;
    public CodeImage qrEncode { get; private set; } = null!;
    public Label walletAddress { get; private set; } = null!;
    public Label amountZEQ { get; private set; } = null!;
    public Label amountKRW { get; private set; } = null!;
    public Label username2 { get; private set; } = null!;
    public Label walletAddress2 { get; private set; } = null!;
    public Label merchantname { get; private set; } = null!;
    public Label amountZEQ2 { get; private set; } = null!;
    public Label amountKRW2 { get; private set; } = null!;
    public InputField amountKRW3 { get; private set; } = null!;
    public Label amountZEQ3 { get; private set; } = null!;
    /// <summary>What the scan panel tells the payer about the last try; filled when a source held no code.</summary>
    public Label scanStatus { get; private set; } = null!;

    // The receive panel's badge: turning while checks go on.
    private Spinner waitingSpinner = null!;
    private Label waitingText = null!;

    // The controls, wired by the controller as it wakes.
    private Button _receive = null!, _pay = null!, _pointList = null!, _paymentList = null!, _back = null!;
    private Button _scanClipboard = null!, _scanScreen = null!, _buttonPay = null!, _stopReceive = null!, _stopScan = null!;

    /// <summary>Builds the screen for the user <paramref name="username"/>.</summary>
    internal ScreenLayout BuildUI(UiHost host, string username)
    {
        canvas = UiKit.ScreenCanvas(host);
        UiKit.FitWalletScreen(canvas);
        BuildMainView();
        BuildReceivePanel();
        BuildScanPanel();
        BuildPayPanel();
        history = new HistoryPanel(canvas, _server, _contacts, _documents, CoinListScreen.Payment);

        // Requests cover the content but not the top bar, so the user can still go back.
        panel = canvas.Add(new LoadingOverlay("panel", Theme.Scrim, Theme.Accent));
        panel.SetAccessibleTerm(UiKit.LoadingTerm);
        panel.Stretch(0, BarHeight, 0, 0);
        BuildTopBar(username);
        return new ScreenLayout(canvas, canvas.Add(new Widget("TilvoManager")));
    }

    private void BuildMainView()
    {
        var main = canvas.Add(new Widget("MainView"));
        main.Stretch(0, BarHeight, 0, 0);
        UiKit.ViewHeading(main, "Merchant payments", "Receive a payment with a code, or pay a shop by scanning its code");
        _receive = UiKit.Tile(main, "ShowReceive", "↓", "Receive payment", "Show a payment code to your customer", WideTile, AccentTile);
        _receive.TopBand(470, 560, Side, Side);
        _pay = UiKit.Tile(main, "ShowSent", "↑", "Pay", "Scan a shop's payment code and pay with your PIN", WideTile, TilePaint.Plain);
        _pay.TopBand(1090, 560, Side, Side);

        var histories = main.Add(new Widget("HistoryControls"));
        histories.TopBand(1720, 560, Side, Side);
        _pointList = HistoryTile(histories, "historyPointButton", "P", HistoryPanel.PointHistoryTitle, "Your reward points", 0);
        _paymentList = HistoryTile(histories, "zeqPointButton", "≡", PaymentHistoryTitle, "Payments and swaps in WZEQ", 1);
    }

    private void BuildTopBar(string username)
    {
        canvas.Add(new Panel("TopBar") { Color = Theme.Surface }).TopBand(0, BarHeight);
        canvas.Add(new Panel("TopBarEdge") { Color = Theme.SurfaceRaised }).TopBand(BarHeight - 3, 3);
        _back = UiKit.Pill(canvas, "BackButton", Alerts.Back, Theme.SurfaceRaised, Theme.Text);
        _back.At(new Vec2(0, 1), new Vec2(0, 1), Side, -85, 400, 130);
        UiKit.Heading(canvas, "Title", "Tilvo Pay", Theme.HeadingSize, new Band(60, 120, 520, 520));
        var who = canvas.Add(new Label("username", username)
            { FontSize = Theme.SmallSize, Color = Theme.Muted, Wrap = false });
        who.TopBand(180, 80, 520, 520);
    }

    /// <summary>
    /// The request code large in a white frame, the amounts under it, and a turning mark beside "Waiting for
    /// payment" so the merchant sees that the client is still asking.
    /// </summary>
    private void BuildReceivePanel()
    {
        panelReceive = UiKit.FullView(canvas, "panelReceive");

        var status = panelReceive.Add(new Panel("WaitingBadge") { Color = Theme.Accent.WithAlpha(0.14f), CornerRadius = 65 });
        status.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -90, 1200, 130);
        waitingSpinner = status.Add(new Spinner("waitingSpinner") { Color = Theme.Accent });
        waitingSpinner.At(new Vec2(0, 0.5f), new Vec2(0, 0.5f), 50, 0, 80, 80);
        waitingText = UiKit.Text(status, "waitingText", WaitingForPayment, Theme.SmallSize, Theme.Accent);
        waitingText.Bold = true;
        waitingText.Wrap = false;
        waitingText.Stretch(150, 0, 50, 0);

        // The source of the code, kept out of sight.
        inputQR = panelReceive.Add(new InputField("inputQR") { ReadOnly = true, Active = false });
        var frame = panelReceive.Add(new Panel("CodeFrame") { Color = Rgba.White, CornerRadius = 50 });
        frame.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -290, 1300, 1300);
        qrEncode = frame.Add(new CodeImage("qrEncode") { Source = inputQR, Resolution = 660 });
        qrEncode.Stretch(50, 50, 50, 50);

        amountZEQ = panelReceive.Add(new Label("amountZEQ") { FontSize = 110, Bold = true, Color = Theme.Text, Wrap = false, Markup = true });
        amountZEQ.TopBand(1650, 160, Side, Side);
        amountKRW = panelReceive.Add(new Label("amountKRW") { FontSize = Theme.BodySize, Color = Theme.Muted, Wrap = false, Markup = true });
        amountKRW.TopBand(1810, 100, Side, Side);
        UiKit.Text(panelReceive, "ScanHint", "Let the payer scan this code with Tilvo Pay", Theme.SmallSize, Theme.Muted)
            .TopBand(1930, 90, Side, Side);

        var box = panelReceive.Add(new Panel("AddressBox") { Color = Theme.Surface, CornerRadius = Theme.Corner, Border = Theme.SurfaceRaised });
        box.TopBand(2070, 330, Side, Side);
        UiKit.Caption(box, "AddressCaption", "Paid to wallet", 40, Inner, Inner);
        walletAddress = box.Add(new Label("walletAddress") { FontSize = 52, Color = Theme.Text, Wrap = true });
        walletAddress.TopBand(120, 190, Inner, Inner);

        _stopReceive = StopButton(panelReceive);
    }

    /// <summary>
    /// What the scanner waits for and how to feed it here: a picture dropped on the window, the clipboard, or
    /// a capture of the screen with the shop's code in another window.
    /// </summary>
    private void BuildScanPanel()
    {
        panelSent = UiKit.FullView(canvas, "panelSent");
        UiKit.ViewHeading(panelSent, "Scan to pay", "Show the shop's payment code to the scanner");

        var finder = panelSent.Add(new Panel("Viewfinder") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.Accent.WithAlpha(0.6f) });
        finder.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -470, 1100, 1100);
        var spinner = finder.Add(new Spinner("scanSpinner") { Color = Theme.Accent });
        spinner.At(new Vec2(0.5f, 1), new Vec2(0.5f, 1), 0, -300, 180, 180);
        UiKit.Text(finder, "FinderText", "Waiting for a payment code", Theme.BodySize, Theme.Text).TopBand(560, 110, 60, 60);
        UiKit.Text(finder, "FinderHint", "Drop a picture of the code on this window", Theme.SmallSize, Theme.Muted)
            .TopBand(690, 180, 80, 80);

        scanStatus = panelSent.Add(new Label("scanStatus") { FontSize = Theme.SmallSize, Color = Theme.Danger, Wrap = true });
        scanStatus.TopBand(1620, 130, Side, Side);

        _scanClipboard = UiKit.Pill(panelSent, "ScanClipboard", "Paste a code", Theme.Accent, Theme.AccentText);
        _scanClipboard.TopBand(1790, 170, Side, 920);
        _scanScreen = UiKit.Pill(panelSent, "ScanScreen", "Capture the screen", Theme.SurfaceRaised, Theme.Text);
        _scanScreen.TopBand(1790, 170, 920, Side);
        UiKit.Text(panelSent, "SourcesHint", "Paste reads a code's text from the clipboard; capture reads a code shown in another window.",
            Theme.SmallSize - 4, Theme.Muted).TopBand(2000, 200, Side + 20, Side + 20);

        _stopScan = StopButton(panelSent);
    }

    private void BuildPayPanel()
    {
        panelPay = UiKit.FullView(canvas, "panelPay");
        UiKit.ViewHeading(panelPay, "Pay", "Check the shop and the amount, then pay with your PIN");

        var shop = panelPay.Add(new Panel("MerchantCard") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
        shop.TopBand(470, 720, Side, Side);
        UiKit.Caption(shop, "MerchantCaption", "Merchant Name", 50, Inner, Inner);
        merchantname = shop.Add(new Label("merchantname")
            { FontSize = Theme.HeadingSize + 10, Bold = true, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false, Markup = true });
        merchantname.Sprites = [VerifiedBadge.Picture];
        merchantname.TopBand(130, 140, Inner, Inner);
        UiKit.Caption(shop, "UserCaption", Terms.TilvoId, 300, Inner, Inner);
        username2 = shop.Add(new Label("username2") { FontSize = Theme.BodySize, Color = Theme.Text, HAlign = HAlign.Left, Wrap = false });
        username2.TopBand(380, 90, Inner, Inner);
        UiKit.Caption(shop, "WalletCaption", Terms.WalletAddress, 490, Inner, Inner);
        walletAddress2 = shop.Add(new Label("walletAddress2") { FontSize = 44, Color = Theme.Muted, HAlign = HAlign.Left, Wrap = true });
        walletAddress2.TopBand(570, 120, Inner, Inner);

        var amount = amountCard = panelPay.Add(new Panel("AmountCard") { Color = Theme.Surface, CornerRadius = 60, Border = Theme.SurfaceRaised });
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
            DropsLeadingZeros = true,
        });
        amountKRW3.TopBand(140, 190, Inner, 330);
        // The unit belongs to the input, so it goes away with it when a code names its own amount.
        var unit = UiKit.Text(amountKRW3, "KRWUnit", AmountUnits.Krw, Theme.BodySize, Theme.Muted);
        unit.Wrap = false;
        unit.At(new Vec2(1, 1), new Vec2(1, 1), 330 - Inner, 0, 240, 190);
        amountZEQ3 = amount.Add(new Label("amountZEQ3", "0" + AmountUnits.WzeqSuffix)
            { FontSize = Theme.HeadingSize, Bold = true, Color = Theme.Accent, HAlign = HAlign.Left, Wrap = false });
        amountZEQ3.TopBand(390, 140, Inner, Inner);
        amountKRW3.Active = false;
        amountZEQ3.Active = false;

        _buttonPay = UiKit.MainButton(panelPay, "ButtonPay", "Pay with PIN");
        _buttonPay.TopBand(1960, 220, Side, Side);
    }

    /// <summary>The cancel button at the foot of the receive and scan panels.</summary>
    private static Button StopButton(Panel view)
    {
        var stop = UiKit.Pill(view, "StopQR", "Cancel", Theme.SurfaceRaised, Theme.Text);
        stop.At(new Vec2(0.5f, 0), new Vec2(0.5f, 0), 0, 150, 900, 160);
        return stop;
    }

    /// <summary>One of two tiles side by side, each half the row less a gap; the icon above the text.</summary>
    private static Button HistoryTile(Widget row, string name, string icon, string title, string hint, int column)
    {
        var tile = UiKit.Tile(row, name, icon, title, hint, HalfTile, TilePaint.Plain);
        tile.AnchorMin = new Vec2(column / 2f, 0);
        tile.AnchorMax = new Vec2((column + 1) / 2f, 1);
        tile.Size = new Vec2(-30, 0);
        tile.Position = new Vec2(column == 0 ? -15 : 15, 0);
        return tile;
    }
}
