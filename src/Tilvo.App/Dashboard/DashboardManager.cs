using Tilvo.App.Account;
using Tilvo.App.Dialogs;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.App.Dashboard;

/// <summary>
/// The wallet dashboard: builds and owns the screen's widgets, keeps the open view in <see cref="scene"/>, refreshes
/// balances and rates, and moves between the views. It lives as long as the screen; the session it reads
/// belongs to <see cref="LoginScript"/> and is never changed here.
/// </summary>
public sealed partial class DashboardManager : Behaviour
{
    public const string Main = "MAIN";
    public const string Zeq = "ZEQ";
    public const string Qr = "QR";
    public const string HistoryPoint = "HISTORY POINT";
    public const string HistoryZeq = "HISTORY ZEQ";
    public const string HistoryZeq2 = "HISTORY ZEQ2";

    public const string Back = Alerts.Back;
    public const string Logout = "LOGOUT";

    private readonly ServerClient _server;
    private readonly Contacts.AddressBooks _contacts;
    // Where the histories export to; none means they cannot.
    private readonly string? _documents;

    internal DashboardManager(ServerClient server, Contacts.AddressBooks contacts, string? documents)
    {
        _server = server;
        _contacts = contacts;
        _documents = documents;
    }

    /// <summary>The base address followed by the endpoint directory, as the client has it.</summary>
    public string apiUrl => _server.Directory;
    public string? zeqUsdt { get; private set; }
    public string? usdtKrw { get; private set; }
    /// <summary>The server's ZEQ balance text, then, after the rates reply, its display form.</summary>
    public string? zeqBalance { get; private set; }
    public string? wzeqBalance { get; private set; }
    /// <summary>The last pending-points reply, whole.</summary>
    public string? pointBalance { get; private set; }
    /// <summary>The camera scanner of the send panel (none on a host without one).</summary>
    public ICodeScanner? qrDecode => Host.Services.CodeScanner;
    /// <summary>
    /// The open view, on which <see cref="BackButton"/> acts; each operation that opens a view sets it, and the
    /// screen then shows from its top, so a view never opens scrolled as far as the one before it was.
    /// </summary>
    public string scene
    {
        get => _scene;
        set
        {
            _scene = value;
            _canvas.ScrollToTop();
        }
    }
    private string _scene = "";
    /// <summary>The content record of the open swap dialog.</summary>
    public SwapModalContent? mc { get; set; }
    /// <summary>Which coin history is listed: 0 for ZEQ, 1 for WZEQ.</summary>
    public int isWZEQ { get; set; }

    private string? Token => LoginScript.Instance?.signin?.token;

    protected override void Awake()
    {
        scene = Main;
        ZEQStakeBUtton.AddListener(ZeqButton);
        qrButton.AddListener(ShowDepositCode);
        _refresh.AddListener(refreshRate);
        _hide.AddListener(HideBalances);
        _pay.AddListener(PayButton);
        _depo.AddListener(depoButton);
        _sent.AddListener(SentButton);
        ButtonBack.AddListener(BackButton);
        ButtonLogout.AddListener(BackButton);
        _pointList.AddListener(historyPointButton);
        _zeqList.AddListener(zeqPointButton);
        _wzeqList.AddListener(zeqPointButtonWzeq);
        _zeqList2.AddListener(zeqPointButton2);
        _swap.AddListener(SwapButton);
        _receive.AddListener(ReceiveQR);
        _transfer.AddListener(TransferButton);
        _paste.AddListener(ScanClipboard);
        _capture.AddListener(ScanScreen);
        _copy.AddListener(CopyText);
        _copy2.AddListener(CopyText);
        _canvas.KeyHandler = StepBackOnEscape;
        if (qrDecode is { } scanner)
        {
            this.Subscribe<string>(h => scanner.Decoded += h, h => scanner.Decoded -= h, DecodeQR);
            this.Subscribe<ScanProblem>(h => scanner.Failed += h, h => scanner.Failed -= h, ScanFailed);
            this.Subscribe(h => scanner.Reading += h, h => scanner.Reading -= h, ScanReading);
        }
    }

    // The send panel's camera goes with the screen.
    protected override void OnDestroy() => Host.Services.CodeScanner?.Stop();

    protected override void Start()
    {
        ShowFigures();
        OpeningSteps();
    }

    /// <summary>Runs when the screen opens and first thing on every back press. Leaves the view as it is.</summary>
    private void OpeningSteps()
    {
        panel.Active = true;
        StartRefresh();
        string address = LoginScript.Instance?.signin?.walletAddress ?? "";
        walletInputField.Text = address;
        walletAddress.Text = address;
        DrawDepositCode();
        depoPanel.Active = false;
        sentPanel.Active = false;
        qrDecode?.Stop();
    }

    private void DrawDepositCode()
    {
        // A host without a code encoder (a bare headless run) shows no code rather than failing the screen.
        if (walletInputField.Text.Length == 0 || Host.Services.CodeEncoder is null) return;
        qrEncode.Draw();
    }

    public void ZeqButton()
    {
        qrButton.Active = false;
        ZEQStakeBUtton.Active = false;
        ZEQPanel.Active = true;
        ButtonBack.Active = true;
        ButtonLogout.Active = false;
        backButtonText.SetTerm(Back);
        scene = Zeq;
    }

    public void depoButton()
    {
        qrButton.Active = false;
        scene = Qr;
        depoPanel.Active = true;
        DrawDepositCode();
    }

    public void SentButton()
    {
        qrButton.Active = false;
        sentPanel.Active = true;
        transferWalletInput.Text = "";
        transferAmountInput.Text = "";
        scene = Qr;
        qrDecode?.Start();
        ResetSendPanel();
        // The address is what a person types first; without this their keys would go nowhere.
        Host.SetFocus(transferWalletInput);
    }

    /// <summary>The main view's code button: straight to the deposit code, through the ZEQ panel so back returns there.</summary>
    public void ShowDepositCode()
    {
        if (scene != Main) return;
        ZeqButton();
        depoButton();
    }

    public void refreshRate()
    {
        StartRefresh();
        panel.Active = true;
    }

    public void PayButton() => Host.OpenScreen(ScreenNames.TilvoPayScene);

    /// <summary>
    /// Escape with nothing open over the screen: out of the open view, as the back button steps out of it. The
    /// main view declines it, so it stays the phone's back key there: the back button would sign out, which a
    /// key never does.
    /// </summary>
    private bool StepBackOnEscape(KeyInput key)
    {
        if (key.Key != Key.Escape || scene == Main) return false;
        BackButton();
        return true;
    }

    public void BackButton()
    {
        OpeningSteps();
        switch (scene)
        {
            case Main:
                panel.Active = true;
                Host.OpenScreen(ScreenNames.LoginScene);
                break;
            case Qr:
                qrDecode?.Stop();
                panel.Active = false;
                depoPanel.Active = false;
                sentPanel.Active = false;
                panelRecieveWZEQ.Active = false;
                ZEQPanel.Active = true;
                scene = Zeq;
                break;
            case Zeq:
                backButtonText.SetTerm(Logout);
                ZEQStakeBUtton.Active = true;
                ZEQPanel.Active = false;
                StartRefresh();
                panel.Active = true;
                ButtonBack.Active = false;
                ButtonLogout.Active = true;
                panelRecieveWZEQ.Active = false;
                qrButton.Active = true;
                scene = Main;
                break;
            case HistoryPoint:
                panelHistory.Active = false;
                backButtonText.SetTerm(Logout);
                ButtonBack.Active = false;
                ButtonLogout.Active = true;
                ZEQStakeBUtton.Active = true;
                qrButton.Active = true;
                scene = Main;
                break;
            case HistoryZeq:
                panelHistory.Active = false;
                backButtonText.SetTerm(Logout);
                ButtonBack.Active = false;
                ButtonLogout.Active = true;
                ZEQStakeBUtton.Active = true;
                StartRefresh();
                panel.Active = true;
                qrButton.Active = true;
                scene = Main;
                break;
            case HistoryZeq2:
                panelHistory.Active = false;
                scene = Zeq;
                break;
        }
    }
}
