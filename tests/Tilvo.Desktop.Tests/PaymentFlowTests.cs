/*
 * Runs whole payments against a sandbox server that the test starts itself, with clients in
 * processes of their own pointed at its address. A test signs each client in, sends it driver
 * commands and reads back widget texts, then compares them with the sandbox's ledger, so a payment
 * has to be right both on screen and in the accounts. The request code links the two sides: its
 * fields, split at "|", give the id, the won, the WZEQ and the wallet that later checks use. After
 * an action that starts work in the background, "idle" comes before the next read.
 */
using Tilvo.Desktop.Platform;
using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A whole merchant payment between two clients on one sandbox: the shop in a real window shows a request
/// code, the payer's client is given the code read back from a screenshot of that window and pays it with
/// the PIN, and the shop's polling then opens the payment details.
/// </summary>
public class PaymentFlowTests
{
    /// <summary>
    /// Leaves the client on the pay screen, which the steps of each test take as their starting
    /// point. The screen name is asserted here so that a failed sign-in shows up at once and not as
    /// a missing widget later.
    /// </summary>
    private static void SignInToPay(ClientProcess client, string username, string password)
    {
        client.SignIn(username, password);
        client.Ok(new { cmd = "click", name = "PayButton" });
        client.Ok(new { cmd = "idle" });
        Assert.Equal("TilvoPayScene", client.Ok(new { cmd = "screen" })["screen"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_payer_pays_the_code_read_from_the_shops_window_and_the_shop_sees_who_paid()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        string address = sandbox.BaseAddress.AbsoluteUri;
        // The shop gets a real window because its screenshot is decoded below; the payer needs no
        // picture and runs headless.
        using var shop = ClientProcess.Start("--automation", "--base-address", address);
        using var payer = ClientProcess.Start("--headless", "--automation", "--base-address", address);
        // Both balances are read before anything is paid, since the final checks compare
        // differences and not fixed amounts.
        decimal shopBefore = sandbox.Ledger.FindAccount("demoshop")!.Wzeq, payerBefore = sandbox.Ledger.FindAccount("demouser")!.Wzeq;

        SignInToPay(shop, "demoshop", "shop1234");
        shop.Ok(new { cmd = "click", name = "ShowReceive" });
        shop.Ok(new { cmd = "idle" });
        shop.Ok(new { cmd = "set", name = "m_Input", text = "10000" });
        shop.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        shop.Ok(new { cmd = "idle" });
        // The text has eight fields: prefix, id, won, WZEQ, wallet address, user name, shop name
        // and a closing 1. Id and WZEQ amount differ from run to run or with the rate, so the
        // checks below pin the other fields and reuse these two.
        string code = shop.Ok(new { cmd = "code", name = "inputQR" })["text"]!.GetValue<string>();
        Assert.StartsWith("tilvopayreceive|", code);
        Assert.Contains("|10000|", code);
        Assert.EndsWith("|demoshop|Tilvo Demo Cafe|1", code);
        // Element 2 of a rect is its width, after x and y.
        Assert.True(shop.Visible("qrEncode")["rect"]![2]!.GetValue<double>() >= 280);

        string png = Path.Combine(Path.GetTempPath(), $"tilvo-receive-{Guid.NewGuid():N}.png");
        try
        {
            shop.Ok(new { cmd = "screenshot", path = png });
            // Two independent decoders must agree with the text the client says it drew. The
            // second returns a list, so the comparison also fails if the window shows a further
            // code.
            Assert.Equal(code, CodeReader.DecodeFile(png));
            Assert.Equal(new[] { code }, Zbar.Read(png));
        }
        finally { File.Delete(png); }

        SignInToPay(payer, "demouser", "tilvo1234");
        payer.Ok(new { cmd = "click", name = "ShowSent" });
        payer.Ok(new { cmd = "idle" });
        // Hands over the text already proved equal to what the screenshot holds, so the payer pays
        // what was really visible.
        payer.Ok(new { cmd = "scan", text = code });
        Assert.Equal("Tilvo Demo Cafe<sprite=0>", payer.TextOf("merchantname"));
        payer.Ok(new { cmd = "click", name = "ButtonPay" });
        payer.Pin("123456");
        payer.Ok(new { cmd = "idle" });
        Assert.Equal("demoshop", payer.TextOf("m_UserName"));

        // The shop is told nothing directly; the wait gives its polling time to find the payment
        // before the details are read.
        shop.Ok(new { cmd = "wait", ms = 5500 });
        shop.Ok(new { cmd = "idle" });
        Assert.Equal("demouser", shop.TextOf("m_UserName"));
        Assert.Equal(code.Split('|')[1], shop.TextOf("m_TXID"));

        // Field 3 is the WZEQ amount, written with a decimal point. The invariant culture keeps it
        // from being misread on a machine whose locale uses a decimal comma.
        decimal paid = decimal.Parse(code.Split('|')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(shopBefore + paid, sandbox.Ledger.FindAccount("demoshop")!.Wzeq);
        Assert.Equal(payerBefore - paid, sandbox.Ledger.FindAccount("demouser")!.Wzeq);

        foreach (var c in new[] { shop, payer })
        {
            // An exit code of 0 shows that the client closed down normally after the payment as
            // well as paying correctly.
            c.Ok(new { cmd = "quit" });
            Assert.Equal(0, c.WaitForExit());
        }
    }

    // The dashboard's code has the shared id "qr-default", which the sandbox refuses: the payer's client pays it
    // under a new id. Three won are well above the least a payment may move, and their seven significant digits
    // of WZEQ have nine decimals, more than a typed transfer may carry.
    [Fact]
    public async Task The_payer_pays_the_shops_default_code_with_a_few_won_typed_in()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        var shopAccount = sandbox.Ledger.FindAccount("demoshop")!;
        // Copied as a number now, because the account object is read again at the end and then
        // shows the balance after the payment.
        decimal shopBefore = shopAccount.Wzeq;
        using var payer = ClientProcess.Start("--headless", "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        SignInToPay(payer, "demouser", "tilvo1234");

        payer.Ok(new { cmd = "click", name = "ShowSent" });
        payer.Ok(new { cmd = "idle" });
        // Both amount fields are 0, so the code fixes no price and the payer types the won in the
        // next step.
        payer.Ok(new { cmd = "scan", text = $"tilvopayreceive|qr-default|0|0|{shopAccount.WalletAddress}|demoshop|Tilvo Demo Cafe|1" });
        payer.Ok(new { cmd = "set", name = "amountKRW3", text = "3" });
        payer.Ok(new { cmd = "click", name = "ButtonPay" });
        foreach (char digit in "123456") payer.Ok(new { cmd = "click", name = "PinKey" + digit });
        payer.Ok(new { cmd = "idle" });

        Assert.Equal("demoshop", payer.TextOf("m_UserName"));
        string txid = payer.TextOf("m_TXID");
        // The shape of a random (version 4) UUID in lower case, which "qr-default" cannot match.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", txid);
        // The ledger keeps the payment's id as the movement's note. Single fails on none and on
        // two, so a payment booked twice is caught too.
        var paid = Assert.Single(sandbox.Ledger.Movements, m => m.Note == txid);
        Assert.Equal(("3", shopAccount.WalletAddress), (paid.Krw, paid.To));
        // 3 / 1387.5 = 0.00216216 USDT, and that / 0.4625 = 0.0046749452 WZEQ, which at seven
        // significant digits is 0.004674945.
        Assert.Equal(0.004674945m, paid.Amount); // 3 KRW at 0.4625 USDT and 1387.5 KRW
        Assert.Equal(shopBefore + paid.Amount, shopAccount.Wzeq);
        payer.Ok(new { cmd = "quit" });
        Assert.Equal(0, payer.WaitForExit());
    }

    [Fact]
    public async Task A_request_paid_first_with_a_smaller_amount_is_not_shown_as_received()
    {
        await using var sandbox = await SandboxServer.StartAsync();
        using var shop = ClientProcess.Start("--headless", "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        SignInToPay(shop, "demoshop", "shop1234");
        shop.Ok(new { cmd = "click", name = "ShowReceive" });
        shop.Ok(new { cmd = "idle" });
        shop.Ok(new { cmd = "set", name = "m_Input", text = "10000" });
        shop.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        shop.Ok(new { cmd = "idle" });
        string[] code = shop.Ok(new { cmd = "code", name = "inputQR" })["text"]!.GetValue<string>().Split('|');

        // Pays the shop's own request id with the same won text but 0.5 WZEQ in place of code[3],
        // so the WZEQ amount is the one thing that does not match.
        await DirectPayer.Pay(sandbox.BaseAddress, code[1], code[2], "0.5", code[4]);
        shop.Ok(new { cmd = "wait", ms = 5500 });
        shop.Ok(new { cmd = "idle" });

        Assert.Equal("결제 금액이 다릅니다", shop.TextOf("m_Title"));
        // Both lines show 10000 KRW, because the payment repeated the won of the request; the
        // difference can be seen in the WZEQ alone.
        Assert.Equal(string.Join('\n', "결제된 금액이 요청한 금액과 다릅니다", $"요청 금액: {code[3]} WZEQ (10000 KRW)",
            "결제 금액: 0.5 WZEQ (10000 KRW)", "보낸 사람: demouser"), shop.TextOf("m_Body"));
        // "find" answers with a list that may be empty, which lets the test assert that the
        // payment details did not open.
        Assert.Empty(shop.Ok(new { cmd = "find", name = "m_UserName" })["widgets"]!.AsArray());
        shop.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        shop.Visible("ShowReceive"); // back on the main view, where a new request starts
        shop.Ok(new { cmd = "quit" });
        Assert.Equal(0, shop.WaitForExit());
    }
}
