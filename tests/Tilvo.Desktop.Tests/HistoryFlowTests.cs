/*
 * Runs headless clients against a sandbox server started for each test, makes transfers, swaps and
 * payments through the screens, then reads the history lists back from the driver's widget tree.
 * SignedIn gives a client past the sign-in; Row finds a listed row by its amount and LookUp opens
 * that row's dialog. Both rely on an amount appearing once in the open list, so the tests use
 * distinct amounts. An idle command follows the steps that start work, so that the next read sees
 * the finished screen. The last test fills the ledger directly and checks row geometry while
 * scrolling.
 */
using System.Text.Json.Nodes;
using Tilvo.App.History;
using Tilvo.Core;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// What a transfer, a swap and a payment made through the client leave in its history lists, against a
/// sandbox of its own, headless: the row's label, sign and colour, and the dialog its lookup opens.
/// </summary>
public class HistoryFlowTests
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    /// <summary>
    /// The caller owns the returned client and must dispose it. Nothing here checks that the
    /// sign-in succeeded; a failed one shows at the caller's next step.
    /// </summary>
    private static ClientProcess SignedIn(string address, string username = "demouser", string password = "tilvo1234")
    {
        var client = ClientProcess.Start("--headless", "--automation", "--base-address", address);
        client.Ok(new { cmd = "set", name = "username", text = username });
        client.Ok(new { cmd = "set", name = "password", text = password });
        client.Ok(new { cmd = "click", name = "SigninButton" });
        client.Ok(new { cmd = "idle" });
        return client;
    }

    private static List<JsonObject> Visible(ClientProcess client, string name) =>
        client.Ok(new { cmd = "find", name })["widgets"]!.AsArray().Select(w => w!.AsObject())
            .Where(w => w["visible"]!.GetValue<bool>()).ToList();

    private static string Text(JsonObject w) => w["text"]!.GetValue<string>();
    /// <summary>
    /// Takes the last of several visible matches and throws when there is none, so reading a text
    /// also proves that it is on screen.
    /// </summary>
    private static string Text(ClientProcess client, string name) => Text(Visible(client, name).Last());

    /// <summary>
    /// Compares exactly with the two row colours; another colour comes back as its four components,
    /// which then appear in the failed assertion.
    /// </summary>
    private static string Colour(JsonObject w)
    {
        var c = w["color"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();
        var rgba = new Rgba(c[0], c[1], c[2], c[3]);
        return rgba == RowColours.Green ? "green" : rgba == RowColours.Red ? "red" : string.Join(",", c);
    }

    /// <summary>
    /// The listed row whose amount reads <paramref name="amount"/>, as status, colour, kind and amount: the labels
    /// of one row share their line, so they are matched by their top edge.
    /// </summary>
    private static string Row(ClientProcess client, string amount)
    {
        // The amount must be the label's raw text, size tags included. Two rows with one amount
        // could not be told apart, so the next line demands exactly one.
        var zeq = Visible(client, "zeq").Where(w => Text(w) == amount).ToList();
        Assert.True(zeq.Count == 1, $"{zeq.Count} rows read {amount}: " + string.Join(" / ", Visible(client, "zeq").Select(Text)));
        double top = zeq[0]["rect"]![1]!.GetValue<double>();
        // Allows under one pixel of difference in the top edge, and Single throws unless exactly
        // one label fits.
        JsonObject OnLine(string name, double dy) => Visible(client, name).Single(w => Math.Abs(w["rect"]![1]!.GetValue<double>() - top - dy) < 1);
        var status = OnLine("statusx", 0);
        // The kind stands lower than the amount, and later rows have one too, so the nearest below
        // wins: for an amount at 200 and kinds at 145, 225 and 305, it is the one at 225.
        var kind = Visible(client, "type").Where(w => w["rect"]![1]!.GetValue<double>() > top).MinBy(w => w["rect"]![1]!.GetValue<double>())!;
        // The amount only serves to find the row; the result reads like "SWAP red | 스왑".
        return $"{Text(status)} {Colour(status)} | {Text(kind)}";
    }

    /// <summary>Taps the row with that amount and returns the dialog it opened as title and amount, then closes it.</summary>
    private static (string Dialog, string Title, string Zeq) LookUp(ClientProcess client, string amount)
    {
        client.Ok(new { cmd = "click", text = amount });
        client.Ok(new { cmd = "idle" });
        var title = Visible(client, "m_Title").Last();
        string id = title["dialog"]!.GetValue<string>();
        // The two known dialogs are cut to their prefix so that whatever follows it in the id does
        // not matter; another id is kept whole and shows in the failure. The texts must be read
        // before the click below closes the dialog.
        var result = (id.StartsWith("RECEIVETILVO") ? "RECEIVETILVO" : id.StartsWith("RECEIVEZEQ") ? "RECEIVEZEQ" : id, Text(title), Text(client, "m_ZEQ"));
        client.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        return result;
    }

    private static void OpenList(ClientProcess client, string control)
    {
        client.Ok(new { cmd = "click", name = control });
        client.Ok(new { cmd = "idle" });
    }

    /// <summary>
    /// The dashboard's views go back by ButtonBack, the payment screen's list by BackButton.
    /// </summary>
    private static void Back(ClientProcess client, string control = "ButtonBack")
    {
        client.Ok(new { cmd = "click", name = control });
        client.Ok(new { cmd = "idle" });
    }

    /// <summary>
    /// The transfer of 1.5 and the swap of 10 come first, in one session, and differ in amount so
    /// that each can be looked up by it. The swap leaves two rows, -10 ZEQ in one list and 10 WZEQ
    /// in the other.
    /// </summary>
    [Fact]
    public async Task A_transfer_and_a_swap_show_in_the_dashboards_lists_and_the_payment_screens_list_and_look_themselves_up()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using var client = SignedIn(sandbox.BaseAddress.AbsoluteUri);

        client.Ok(new { cmd = "click", name = "ZEQStakeBUtton" });
        client.Ok(new { cmd = "click", name = "SentButton" });
        client.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet });
        client.Ok(new { cmd = "set", name = "transferAmountInput", text = "1.5" });
        client.Ok(new { cmd = "click", name = "TransferButton" });
        client.Ok(new { cmd = "idle" }); // the look-alike check reads the history before the pad comes up
        client.Pin("123456");
        client.Ok(new { cmd = "idle" });
        Assert.Equal("송금이 완료되었습니다", Text(client, "m_Body"));
        client.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        client.Ok(new { cmd = "idle" });
        Back(client);

        client.Ok(new { cmd = "click", name = "SwapButton" });
        client.Ok(new { cmd = "set", name = "m_Input", text = "10" });
        client.Ok(new { cmd = "click", text = "ZEQ to WZEQ" });
        // The first press confirms the swap; the second, once the client is idle, closes the
        // dialog that reports it done.
        client.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        client.Ok(new { cmd = "idle" });
        client.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        client.Ok(new { cmd = "idle" });

        // The ZEQ history: money out in red with a minus, each with its own kind.
        OpenList(client, "zeqPointButton");
        Assert.Equal("송금 red | 송금", Row(client, "-1.<size=70%>5</size> ZEQ"));
        Assert.Equal("SWAP red | 스왑", Row(client, "-10 ZEQ"));
        // The row wraps the decimals in a size tag and carries the sign, while the dialog gives
        // the plain, unsigned amount.
        Assert.Equal(("RECEIVEZEQ", "내부 전송", "1.5 ZEQ"), LookUp(client, "-1.<size=70%>5</size> ZEQ"));
        Assert.Equal(("RECEIVEZEQ", "내부 전송", "10 ZEQ"), LookUp(client, "-10 ZEQ"));
        Back(client);

        // The WZEQ history: the swap's leg in, in green, unsigned; its lookup asks the WZEQ side.
        OpenList(client, "zeqPointButtonWzeq");
        Assert.Equal("SWAP green | 스왑", Row(client, "10 WZEQ"));
        Assert.Equal(("RECEIVEZEQ", "내부 입금", "10 WZEQ"), LookUp(client, "10 WZEQ"));
        Back(client);

        // The payment screen lists the swap too, but not the opening deposit.
        OpenList(client, "PayButton");
        OpenList(client, "zeqPointButton");
        // The control has the same name as the dashboard's, but here it opens a list of WZEQ, so
        // the transfer and the swap's ZEQ leg are absent.
        Assert.Equal(["10 WZEQ"], Visible(client, "zeq").Select(Text));
        Assert.Equal("SWAP green | 스왑", Row(client, "10 WZEQ"));
        Assert.Equal(("RECEIVEZEQ", "내부 입금", "10 WZEQ"), LookUp(client, "10 WZEQ"));
        Back(client, "BackButton");
        // Going back closed the list only; the client is still on the payment screen.
        Assert.Equal("TilvoPayScene", client.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
    }

    /// <summary>
    /// Shop and payer are two client processes that share one sandbox, so the payment reaches the
    /// shop only through the server.
    /// </summary>
    [Fact]
    public async Task A_payment_shows_in_both_payment_screens_lists_as_paid_and_received()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        string address = sandbox.BaseAddress.AbsoluteUri;
        using var shop = SignedIn(address, "demoshop", "shop1234");
        using var payer = SignedIn(address);
        foreach (var c in new[] { shop, payer }) OpenList(c, "PayButton");

        OpenList(shop, "ShowReceive");
        shop.Ok(new { cmd = "set", name = "m_Input", text = "10000" });
        shop.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        shop.Ok(new { cmd = "idle" });
        string code = shop.Ok(new { cmd = "code", name = "inputQR" })["text"]!.GetValue<string>();
        // The fourth field is the coin amount. Taking it from the code keeps the test free of a
        // fixed exchange rate.
        string zeq = code.Split('|')[3];

        OpenList(payer, "ShowSent");
        payer.Ok(new { cmd = "scan", text = code });
        payer.Ok(new { cmd = "click", name = "ButtonPay" });
        payer.Pin("123456");
        payer.Ok(new { cmd = "idle" });
        Assert.Equal("demoshop", Text(payer, "m_UserName"));
        payer.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        payer.Ok(new { cmd = "idle" });
        // Nothing tells the shop's client of the payment, so it gets 5.5 seconds to learn of it by
        // itself before its dialog is read.
        shop.Ok(new { cmd = "wait", ms = 5500 });
        shop.Ok(new { cmd = "idle" });
        Assert.Equal("demouser", Text(shop, "m_UserName"));
        shop.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        shop.Ok(new { cmd = "idle" });

        // The list's form of the amount, used to find the row; the dialogs are compared with the
        // plain one.
        string shown = AmountDisplay.SplitDecimals(zeq, AmountDisplay.CoinDecimals, null) + " WZEQ";
        OpenList(payer, "zeqPointButton");
        Assert.Equal("결제 red | 틸보페이", Row(payer, "-" + shown));
        Assert.Equal(("RECEIVETILVO", "결제 완료", zeq + " WZEQ"), LookUp(payer, "-" + shown));
        OpenList(shop, "zeqPointButton");
        Assert.Equal("결제 받음 green | 틸보페이", Row(shop, shown));
        Assert.Equal(("RECEIVETILVO", "결제를 받았습니다", zeq + " WZEQ"), LookUp(shop, shown));
    }

    // The tree tells where each row is now: one row height apart down the list wherever it is scrolled, and shown
    // only where the list's view shows it.
    [Fact]
    public async Task The_tree_places_rows_scrolled_out_of_view_where_they_are_and_shows_none_of_them()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        // Record i is worth 100 + i points and is i minutes old, so newest first it stands at row
        // i, and its amount tells its index.
        for (int i = 0; i < 30; i++)
            sandbox.Ledger.AddPointRecord("demouser", (100 + i).ToString(), "1", i, true, DateTimeOffset.UtcNow.AddMinutes(-i));
        using var client = SignedIn(sandbox.BaseAddress.AbsoluteUri);
        client.Ok(new { cmd = "click", name = "historyPointButton" });
        client.Ok(new { cmd = "idle" });
        var view = Rect(Visible(client, "historyScroll").Single(), "shown");

        // The list is checked unscrolled, after two moves down and after a shorter one back up, so
        // rows both leave and re-enter the view.
        foreach (int notches in new[] { 0, 12, 12, -6 })
        {
            if (notches != 0) client.Ok(new { cmd = "scroll", name = "historyScroll", notches });
            var rows = Visible(client, "hpp");
            rows.Reverse(); // in list order: the tree puts the topmost first
            var points = Visible(client, "point").ToDictionary(Text, w => (Rect: Rect(w, "rect"), Shown: Rect(w, "shown")));
            Assert.True(rows.Count >= 30, $"{rows.Count} rows");
            // The first two rows set the spacing even when scrolled out, since their rectangles
            // still tell their real place.
            double step = Rect(rows[1], "rect")[1] - Rect(rows[0], "rect")[1];
            Assert.True(step > 0, "rows are not stacked");
            for (int i = 0; i < rows.Count; i++)
            {
                var rect = Rect(rows[i], "rect");
                var shown = Rect(rows[i], "shown");
                string where = $"after {notches} notches, row {i} at {rect[1]}, shown {string.Join(",", shown)}";
                Assert.True(Math.Abs(rect[1] - (Rect(rows[0], "rect")[1] + i * step)) < 1, where);
                // Strict comparisons leave out a row that only touches an edge: in a view from 200
                // to 600, a row starting at 600 or ending at 200 is out.
                bool inView = rect[1] < view[1] + view[3] && rect[1] + rect[3] > view[1];
                // The > binds before the ==, so this compares inView with whether the shown area
                // is above zero.
                Assert.True(inView == shown[2] * shown[3] > 0, where);
            }
            // A row's labels, once made, stand inside it, and are shown only when it is.
            foreach (var (text, label) in points)
            {
                // A label starting with "105" belongs to row 5.
                int i = int.Parse(text.Split(' ')[0]) - 100;
                var row = Rect(rows[i], "rect");
                Assert.True(label.Rect[1] >= row[1] && label.Rect[1] + label.Rect[3] <= row[1] + row[3] + 1, $"\"{text}\" outside its row");
                var rowShown = Rect(rows[i], "shown");
                // A label with no shown height passes; otherwise its shown part must lie within
                // the row's, give or take a pixel.
                Assert.True(label.Shown[3] == 0 || label.Shown[1] >= rowShown[1] - 1 && label.Shown[1] + label.Shown[3] <= rowShown[1] + rowShown[3] + 1,
                    $"\"{text}\" shown at {string.Join(",", label.Shown)} outside its row's {string.Join(",", rowShown)}");
            }
        }
    }

    /// <summary>
    /// Gives left, top, width and height, from "rect" for the full place or "shown" for the visible
    /// part.
    /// </summary>
    private static double[] Rect(JsonObject w, string key) => w[key]!.AsArray().Select(v => v!.GetValue<double>()).ToArray();
}
