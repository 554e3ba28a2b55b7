using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Payment;

/// <summary>
/// The merchant payment screen: receiving a payment by showing a request code and polling until it is paid,
/// and paying a merchant by scanning theirs. It owns the screen's widgets and its view state <see cref="scene"/>;
/// the session belongs to <see cref="LoginScript"/> and is only read. The history lists live in their own part.
/// </summary>
public sealed partial class TilvoManager : Behaviour
{
    public const string Main = "MAIN";
    /// <summary>How a screen reader names the payment request code: with its amount, or saying the payer chooses it.</summary>
    public const string RequestCodeTerm = "Payment request code for {0} KRW", RequestCodeOpenTerm = "Payment request code; the payer enters the amount";
    public const string Qr = "QR";
    public const string Sent = "SENT";

    public const string ExchangeServerDown = "Exchange Server is not available right now, try again later";

    private readonly ServerClient _server;
    private readonly Contacts.AddressBooks _contacts;
    // Where the histories export to; none means they cannot.
    private readonly string? _documents;

    internal TilvoManager(ServerClient server, Contacts.AddressBooks contacts, string? documents)
    {
        _server = server;
        _contacts = contacts;
        _documents = documents;
    }

    /// <summary>The camera scanner of the scan panel (none on a host without one).</summary>
    public ICodeScanner? qrDecode => Host.Services.CodeScanner;

    // State.

    /// <summary>The open view, on which <see cref="BackButton"/> acts; each new one shows the screen from its top.</summary>
    public string scene
    {
        get => _scene;
        set
        {
            _scene = value;
            canvas.ScrollToTop();
        }
    }
    private string _scene = Main;
    /// <summary>While on, the shown request is polled every five seconds.</summary>
    public bool waitPayment { get; set; }
    public string? receiveUID { get; private set; }
    public string? ZEQ { get; private set; }
    public string? KRW { get; private set; }
    /// <summary>The payer's working copy of the scanned code.</summary>
    public PaymentRequestCode? splitArray { get; private set; }
    public string? zeqUsdt { get; private set; }
    public string? usdtKrw { get; private set; }
    public ReceiveModalContent? mc { get; private set; }
    public ReceiveTilvoModalContent? pmc { get; private set; }

    /// <summary>The rates endpoint.</summary>
    public string apiUrl => _server.Address(WalletApi.GetRate);
    public string payUrl => _server.Address(PaymentApi.PayConfirm);
    public string checkPayUrl => _server.Address(PaymentApi.CheckPayment);
    /// <summary>The endpoint directory; the history endpoints are appended to it by name.</summary>
    public string apiUrlGlobal => _server.Directory;

    private static string? Token => LoginScript.Instance?.signin?.token;

    protected override void Awake()
    {
        _receive.AddListener(ShowReceive);
        _pay.AddListener(ShowSent);
        _pointList.AddListener(historyPointButton);
        _paymentList.AddListener(zeqPointButton);
        _back.AddListener(BackButton);
        _scanClipboard.AddListener(() => qrDecode?.ScanClipboard());
        _scanScreen.AddListener(() => qrDecode?.ScanScreen());
        _buttonPay.AddListener(ButtonPay);
        _stopReceive.AddListener(StopQR);
        _stopScan.AddListener(StopQR);
        canvas.KeyHandler = StepBackOnEscape;
        this.Subscribe<string>(h => amountKRW3.ValueChanged += h, h => amountKRW3.ValueChanged -= h, OnInputFieldValueChanged);
        if (qrDecode is { } scanner)
        {
            this.Subscribe<string>(h => scanner.Decoded += h, h => scanner.Decoded -= h, DecodeQR);
            this.Subscribe<ScanProblem>(h => scanner.Failed += h, h => scanner.Failed -= h, OnScanFailed);
            this.Subscribe(h => scanner.Reading += h, h => scanner.Reading -= h, OnScanReading);
        }
    }

    protected override void Start()
    {
        panel.Active = false;
        qrDecode?.Stop();
    }

    protected override void OnDestroy()
    {
        AwaitPayment(false);
        qrDecode?.Stop();
    }

    public void BackButton()
    {
        switch (scene)
        {
            case Main:
                canvas.Active = false;
                Host.OpenScreen(ScreenNames.DashboardScene);
                break;
            case Qr:
                waitPayment = false;
                AwaitPayment(false);
                panelReceive.Active = false;
                SetActive(panelHistory, false);
                scene = Main;
                break;
            case Sent:
                waitPayment = false;
                qrDecode?.Stop();
                panelSent.Active = false;
                panelPay.Active = false;
                scene = Main;
                break;
        }
    }

    /// <summary>
    /// Escape with nothing open over the screen: out of the open view, as the back button steps out of it. The
    /// main view declines it, so it stays the phone's back key there: the back button would leave the screen,
    /// which a key never does. A history that the payment flows left open in the main view closes.
    /// </summary>
    private bool StepBackOnEscape(KeyInput key)
    {
        if (key.Key != Key.Escape) return false;
        if (scene != Main) BackButton();
        else if (panelHistory.Active) panelHistory.Active = false;
        else return false;
        return true;
    }

    /// <summary>Ends every mode of receiving and paying at once; the history panel stays as it is.</summary>
    public void StopQR()
    {
        waitPayment = false;
        AwaitPayment(false);
        qrDecode?.Stop();
        panelSent.Active = false;
        panelPay.Active = false;
        panel.Active = false;
        panelReceive.Active = false;
        scene = Main;
    }

    /// <summary>
    /// The rates reply decoded, or null after the rates alert. A body that cannot be read, or rates that cannot
    /// convert an amount, get the same alert as a failed request, so the user learns that there are no rates.
    /// </summary>
    private ResponseRate? ReadRates(ServerReply reply)
    {
        panel.Active = false;
        if (!reply.IsFailure)
        {
            try
            {
                var rate = reply.Decode<ResponseRate>();
                // Rates that would turn an amount into infinity, nothing or a negative figure make codes and
                // payments nobody can pay: they count as no rates, with the same alert.
                if (!SingleText.UnusableRates(rate.usdtKrw, rate.zeqUsdt)) return rate;
                Host.Log.Error($"The exchange rates are unusable: zeqUsdt \"{rate.zeqUsdt}\", usdtKrw \"{rate.usdtKrw}\"");
            }
            catch (UnreadableReplyException e)
            {
                Host.Log.Error(e.Message);
            }
        }
        Dialog.Alert(ExchangeServerDown, Alerts.Ok);
        return null;
    }

    /// <summary>An amount as the payment screens show it: the split-decimals form, then group separators.</summary>
    public string ZeqLabel(string? zeq) =>
        NumberFormatter.FormatNumberWithCommas(AmountDisplay.SplitDecimals(zeq, AmountDisplay.CoinDecimals, Host.Log), "zeq", Host.Log) + AmountUnits.WzeqSuffix;

    public string KrwLabel(string? krw) =>
        "(" + NumberFormatter.FormatNumberWithCommas(AmountDisplay.SplitDecimals(krw, AmountDisplay.KrwDecimals, Host.Log), "krw", Host.Log) + AmountUnits.KrwSuffix + ")";

    private static void SetActive(Widget? widget, bool active)
    {
        if (widget is not null) widget.Active = active;
    }
}
