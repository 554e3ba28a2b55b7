using Tilvo.App.Account;
using Tilvo.App.Payment;
using Tilvo.App.Shell;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Payment;

/// <summary>Payment replies as the server writes them.</summary>
internal static class PaymentReplies
{
    public static string Status(string status, string msg) => "{\"status\":\"" + status + "\",\"msg\":\"" + msg + "\"}";

    /// <summary>A paid request: id, KRW, coin amount, wallet, payer, shop, verified, date after a kind word.</summary>
    public static string Paid(string txid, string verified = "1", string date = "2026-01-01 09:30:00") =>
        Status("success", $"tilvopay|{txid}|10000|7.5|0xpayer|demouser|Tilvo Coffee|{verified}|{date}");
}

/// <summary>
/// The whole client signed in to a scripted server and moved on to the payment screen. Each test scripts the
/// replies of the payment screen's own requests after the sign-in and the dashboard's first refresh.
/// </summary>
internal sealed class PaymentFixture
{
    public const string PayConfirm = "payConfirm";
    public const string CheckPayment = "checkPayment";

    public PaymentFixture(ScriptedServer server, string? signin = null, HttpClient? http = null)
    {
        server.Reply(200, signin ?? Replies.Signin()).Chain();
        D = new DashboardFixture(server, http: http);
        D.SignIn();
        D.Idle();
        D.Click("PayButton");
        D.RunUntil(() => D.Screen == ScreenNames.TilvoPayScene);
        D.Idle();
        Requests0 = server.Requests.Count;
    }

    public DashboardFixture D { get; }
    private int Requests0 { get; }

    public TilvoManager M => D.Host.LiveBehaviours.OfType<TilvoManager>().Single();

    /// <summary>The requests of the payment screen, in order.</summary>
    public RecordedRequest[] Requests => D.Server.Requests.Skip(Requests0).ToArray();
    public int Count(string endpoint) => Requests.Count(r => r.PathAndQuery.Contains(endpoint));

    public void Wait(double seconds) => D.Driver.Wait(TimeSpan.FromSeconds(seconds));
    public string T(string term) => D.Host.Localization.Get(term);

    /// <summary>Opens the receive dialog, types the amount (nothing for null) and presses "RECEIVE".</summary>
    public void Receive(string? krw)
    {
        D.Click("ShowReceive");
        D.Idle();
        var dialog = Assert.Single(D.Dialogs);
        if (krw is not null)
        {
            var input = dialog.Find<InputField>("m_Input")!;
            D.Host.Run(() => input.Text = krw);
        }
        D.Click("m_Buttons[0]");
        D.Host.Frame();
    }

    /// <summary>Opens the scan panel (its rates reply must be scripted) and shows the scanner a text.</summary>
    public void Scan(string text)
    {
        D.Click("ShowSent");
        D.Idle();
        D.Host.Run(() => D.Scanner.Offer(text));
        D.Host.Frame();
    }

    public void EnterPin(string pin)
    {
        var pad = PinScript.Instance!;
        D.Host.Run(() => { foreach (char c in pin) pad.ButtonPress(c.ToString()); });
        D.Host.Frame();
    }

    public static string Code(string id = "7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b", string krw = "10000", string zeq = "7.5",
        string merchant = "Tilvo Coffee", string verified = "1") =>
        string.Join('|', PaymentCode.Marker, id, krw, zeq, "0xshopwallet", "demoshop", merchant, verified);

    public Dictionary<string, string> Fields(RecordedRequest r) => r.Fields.ToDictionary(f => f.Name, f => f.Value);

    /// <summary>The open dialog's labels by name.</summary>
    public string Label(string name) => Assert.Single(D.Dialogs).Find<Label>(name)!.Text;
}
