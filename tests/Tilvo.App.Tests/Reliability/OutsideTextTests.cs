/*
 * Feeds strings that look like label markup through the client's screens and checks the runs each
 * label ends up with. One theory crosses seven routes with three texts; for each pair a helper
 * drives the dashboard or payment fixture against a scripted server and hands back the labels with
 * the text expected in them. Replies are queued before the action that consumes them, and the
 * fixture is left to settle before a label is read. A separate fact covers the opposite side: the
 * client's own size and picture tags must still take effect next to a hostile name.
 */
using Tilvo.App.History;
using Tilvo.App.Tests.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.App.Tests.Payment;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;
using static Tilvo.App.Tests.History.HistoryListTests;
using static Tilvo.App.Tests.Payment.PaymentReplies;

namespace Tilvo.App.Tests.Reliability;

/// <summary>
/// Texts from a server or a scanned code that spell the label tags reach the labels on every path that shows
/// them, and are drawn exactly as written; only the client's own amounts and verified mark use the tags.
/// </summary>
public sealed class OutsideTextTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has been awaited. xUnit builds a new instance for each test case,
    /// so queued replies can't leak from one case into the next.
    /// </summary>
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A label to look at, whether the client draws it as markup, and the text a reader must see.</summary>
    private sealed record Shown(string What, Label Label, bool Markup, string Expected);

    /// <summary>
    /// Builds the full cross product, 7 paths by 3 texts, giving 21 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        // These are pasted unescaped into JSON strings and into messages split by a bar, so a new
        // text must contain no double quote, backslash or bar; otherwise the reply breaks or its
        // fields shift and the case tests something else.
        string[] texts =
        [
            "<size=999%>HUGE</size>",                     // would overflow its dialog
            "Shop<sprite=0> &lt;sprite=0>",               // would fake the verified mark, spelt both ways
            "<size=0%>0xATTACKER</size>0x9f8e",           // would show only the genuine address
        ];
        // Each name must match a case label in Through, which throws on an unknown one.
        string[] paths = ["alert", "pending points", "paid request", "coin lookup", "payment lookup", "scanned code", "history rows"];
        var data = new TheoryData<string, string>();
        foreach (var path in paths)
            foreach (var text in texts)
                data.Add(path, text);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_text_from_outside_is_drawn_as_written(string path, string text)
    {
        foreach (var shown in Through(path, text))
        {
            var runs = shown.Label.Runs;
            // The flag is checked as well as the text because a label with markup on shows outside
            // text correctly only if that text was neutralised first, while a label with it off
            // needs no such step.
            Assert.True(shown.Markup == shown.Label.Markup, $"{shown.What}: markup is {shown.Label.Markup}");
            // A tag that took effect would drop its characters from the runs, so joining them and
            // comparing exposes it. This also rules out an empty run list, on which the two checks
            // below would pass without testing anything.
            Assert.Equal(shown.Expected, string.Concat(runs.Select(r => r.Text)));
            Assert.All(runs, r => Assert.False(r.IsSprite, $"{shown.What} draws a picture"));
            Assert.All(runs, r => Assert.Equal(1f, r.SizeFactor));
        }
    }

    /// <summary>
    /// Runs one route to its end and returns an array, so the whole scenario has finished before
    /// the first label is checked.
    /// </summary>
    private IEnumerable<Shown> Through(string path, string text)
    {
        switch (path)
        {
            case "alert":
            {
                var f = OnDashboard(_server);
                _server.Reply(200, List(Coin("1", "add", "tilvopay")));
                f.Host.Run(f.Manager.zeqPointButton);
                f.Idle();
                // Queued only after the list has been fetched, so that the row's button gets this
                // answer and not the list request.
                _server.Reply(200, "{\"msg\":\"" + text + "\"}");
                f.Host.Run(CoinRows(f)[0].buttonClicked);
                f.Idle();
                return [new("alert body", Dialog(f).Find<Label>("m_Body")!, false, text)];
            }
            case "pending points":
            {
                _server.Reply(200, Replies.Signin()).Chain(points: text);
                var f = new DashboardFixture(_server);
                f.SignIn();
                f.Idle();
                return [new("pending points", f.Manager.pointText, false, text)];
            }
            case "paid request":
            {
                var f = new PaymentFixture(_server);
                _server.Reply(200, Rate("1.3333334", "1000"));
                f.Receive("10000");
                // Built after Receive because it quotes the receiveUID of the request now open,
                // along with the same 10000 points.
                _server.Reply(200, Status("success", $"tilvopay|{f.M.receiveUID}|10000|7.5|0xpayer|{text}|{text}|0|{text}"));
                f.Wait(5.1);
                f.D.Idle();
                var dialog = Dialog(f.D);
                return
                [
                    new("payer", dialog.Find<Label>("m_UserName")!, false, text),
                    new("merchant", dialog.Find<Label>("m_MerchantName")!, true, text),
                    new("date", dialog.Find<Label>("m_DATE")!, false, text),
                ];
            }
            case "coin lookup":
            case "payment lookup":
            {
                var f = OnDashboard(_server);
                _server.Reply(200, List(Coin("1", "add", "tilvopay")));
                f.Host.Run(f.Manager.zeqPointButtonWzeq);
                f.Idle();
                // Both lookups share the same button and differ only in the first field of the
                // message, which selects the dialog and the meaning of the fields after it.
                string msg = path == "coin lookup"
                    ? $"zeqexternaltransfer|{text}|{text}|{text}|2|0.5|{text}"
                    : $"tilvopayreceive|{text}|{text}|{text}|x|{text}|{text}|0|{text}";
                _server.Reply(200, "{\"status\":\"success\",\"msg\":\"" + msg + "\"}");
                f.Host.Run(CoinRows(f)[0].buttonClicked);
                f.Idle();
                var dialog = Dialog(f);
                Label L(string name) => dialog.Find<Label>(name)!;
                return path == "coin lookup"
                    ?
                    [
                        new("transaction id", L("m_TXID"), false, text),
                        new("address", L("m_address"), false, text),
                        new("amount", L("m_ZEQ"), false, text + " WZEQ"),
                        new("date", L("m_DATE"), false, text),
                    ]
                    :
                    [
                        new("transaction id", L("m_TXID"), false, text),
                        new("amount", L("m_ZEQ"), true, text + " WZEQ"),
                        new("won", L("m_KRW"), true, "(~" + text + " KRW)"),
                        new("payer", L("m_UserName"), false, text),
                        new("merchant", L("m_MerchantName"), true, text),
                        new("date", L("m_DATE"), false, text),
                    ];
            }
            case "scanned code":
            {
                var f = new PaymentFixture(_server);
                _server.Reply(200, Rate("1", "1000"));
                // Amounts that are no numbers turn the code away at the scan; the names reach the pay panel.
                f.Scan(string.Join('|', PaymentCode.Marker, "7d3f", "10000", "7.5", text, text, text, "0"));
                var m = f.M;
                return
                [
                    new("merchant", m.merchantname, true, text),
                    new("user", m.username2, false, text),
                    new("wallet", m.walletAddress2, false, text),
                ];
            }
            case "history rows":
            {
                var f = OnDashboard(_server);
                _server.Reply(200, "{\"msg\":\"success\",\"messages\":[{\"id\":1,\"amount_point\":\"" + text + "\",\"amount_zeq\":\"" + text +
                    "\",\"done\":1,\"created_at\":\"" + text + "\"}]}");
                f.Host.Run(f.Manager.historyPointButton);
                f.Idle();
                // Single also proves that the one message in the reply made exactly one row.
                var row = f.Manager.parentHistory!.Children.Single().GetBehaviour<hpp>()!;
                return
                [
                    new("points", row.point, false, text + HistoryPanel.PointSuffix),
                    new("amount", row.zeq, true, text + AmountUnits.WzeqSuffix),
                    new("date", row.date, false, text),
                ];
            }
            default: throw new ArgumentOutOfRangeException(nameof(path));
        }
    }

    /// <summary>
    /// Fails unless exactly one dialog is open, so each route using it also checks that its answer
    /// opened no second one.
    /// </summary>
    private static Widget Dialog(DashboardFixture f) => Assert.Single(f.Dialogs);

    [Fact]
    public void The_clients_own_amounts_and_verified_mark_still_use_the_tags_beside_a_tagged_name()
    {
        var dashboard = OnDashboard(_server);
        // An amount of 12.5 splits after the point: "12." at full size, "5" at 0.7, then the unit
        // at full size again.
        Assert.Equal([("12.", 1f), ("5", 0.7f), (" ZEQ", 1f)], dashboard.Manager.zeqText.Runs.Select(r => (r.Text, r.SizeFactor)));

        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate("1", "1000"));
        f.Scan(PaymentFixture.Code(merchant: "<sprite=0><size=999%>Cafe", verified: "1"));

        var name = f.M.merchantname.Runs;
        // The name stays one plain run with sprite -1, although it spells a sprite tag itself; the
        // verified mark follows as a separate run with no text and sprite 0.
        Assert.Equal([("<sprite=0><size=999%>Cafe", 1f, -1), ("", 1f, 0)], name.Select(r => (r.Text, r.SizeFactor, r.Sprite)));
        Assert.Equal([("7.", 1f), ("5", 0.7f), (" WZEQ", 1f)], f.M.amountZEQ2.Runs.Select(r => (r.Text, r.SizeFactor)));
        // Plain must give back the name as it was scanned, with nothing left over from the
        // neutralising or from the mark.
        Assert.Equal("<sprite=0><size=999%>Cafe", RichText.Plain(f.M.merchantname.Text));
    }
}
