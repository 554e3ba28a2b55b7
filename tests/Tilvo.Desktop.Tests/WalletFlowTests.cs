/*
 * Runs the desktop client as a separate process and drives it by commands that name widgets, then
 * judges each flow by the texts the widgets show. Every test starts from SignedIn, which gives it
 * a client of its own. Transfer holds the steps the three transfer tests share and takes the way
 * of filling in the address as a callback. The order of commands matters: an idle stands between a
 * press whose result comes later and the step that reads or uses that result.
 */
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Tests;

/// <summary>Swap and transfer through the driver, against the embedded sandbox, headless.</summary>
public class WalletFlowTests
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    /// <summary>
    /// The caller owns the returned process and has to dispose it, which each test does with a
    /// using declaration. The credentials are those of the sandbox's demo user, so the balances the
    /// tests expect are that account's.
    /// </summary>
    private static ClientProcess SignedIn()
    {
        var client = ClientProcess.Start("--headless", "--automation");
        client.Ok(new { cmd = "set", name = "username", text = "demouser" });
        client.Ok(new { cmd = "set", name = "password", text = "tilvo1234" });
        client.Ok(new { cmd = "click", name = "SigninButton" });
        client.Ok(new { cmd = "idle" });
        client.Ok(new { cmd = "idle" });
        return client;
    }

    private static string Body(ClientProcess client) => client.TextOf("m_Body");

    [Fact]
    public void Swapping_ten_ZEQ_moves_both_balances_after_the_refresh()
    {
        using var client = SignedIn();
        // Read before the swap so that the later 1,513 can only come from it: 1,523 less 10.
        // Comparing up to the decimal point leaves the fraction out of the test.
        Assert.StartsWith("1,523.", client.TextOf("zeqText"));
        client.Ok(new { cmd = "click", name = "SwapButton" });
        client.Ok(new { cmd = "set", name = "m_Input", text = "10" });
        // This button is found by its caption, the others by widget name.
        client.Ok(new { cmd = "click", text = "ZEQ to WZEQ" });
        client.Ok(new { cmd = "click", name = "m_Buttons[0]" });
        client.Ok(new { cmd = "idle" });
        Assert.Equal("스왑이 완료되었습니다. 10 ZEQ to WZEQ", Body(client));
        Assert.StartsWith("1,513.", client.TextOf("zeqText"));
        Assert.StartsWith("255.", client.TextOf("wzeqText"));
    }

    /// <summary>
    /// Opens the send view, lets fillAddress put in the recipient, then enters the amount and the
    /// PIN. The callback runs only after SentButton, because the address input it fills belongs to
    /// that view.
    /// </summary>
    private static void Transfer(ClientProcess client, Action fillAddress, string amount = "5")
    {
        client.Ok(new { cmd = "click", name = "ZEQStakeBUtton" });
        client.Ok(new { cmd = "click", name = "SentButton" });
        fillAddress();
        client.Ok(new { cmd = "set", name = "transferAmountInput", text = amount });
        client.Ok(new { cmd = "click", name = "TransferButton" });
        client.Ok(new { cmd = "idle" }); // the look-alike check reads the history before the pad comes up
        client.Pin("123456");
        client.Ok(new { cmd = "idle" });
    }

    [Fact]
    public void A_typed_transfer_to_the_shop_shows_the_servers_message()
    {
        using var client = SignedIn();
        Transfer(client, () => client.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet }));
        Assert.Equal("송금이 완료되었습니다", Body(client));
        Assert.Equal("성공", client.TextOf("m_Title"));
    }

    [Fact]
    public void A_transfer_below_the_sandboxs_minimum_is_refused_in_words_the_user_reads()
    {
        using var client = SignedIn();
        // Transfer enters the PIN for this amount too, so the refusal is expected after the PIN
        // and not at the amount input.
        Transfer(client, () => client.Ok(new { cmd = "set", name = "transferWalletInput", text = ShopWallet }), "0.00001");
        // Compared as one pair, so a failure shows title and body together.
        Assert.Equal(("알림", "최소 수량보다 적습니다"), (client.TextOf("m_Title"), Body(client)));
    }

    [Fact]
    public void A_transfer_whose_address_comes_from_a_dropped_code_image_reaches_the_shop()
    {
        // The picture holds the bare address, with no scheme or amount around it, so the input
        // must show exactly the same text after the scan.
        string png = WritePng(new ZxingCodeEncoder().Encode(ShopWallet, CodeFormat.QrCode, 360, 360));
        try
        {
            using var client = SignedIn();
            Transfer(client, () =>
            {
                client.Ok(new { cmd = "scanImage", path = png });
                client.Ok(new { cmd = "idle" });
                // Checked inside the callback, before the amount is entered, so a misread code
                // fails here and not later as a refused transfer.
                Assert.Equal(ShopWallet, client.TextOf("transferWalletInput"));
            });
            Assert.Equal("송금이 완료되었습니다", Body(client));
        }
        finally { File.Delete(png); }
    }

    /// <summary>
    /// Returns the path of a new file that the caller must delete. The GUID in the name keeps tests
    /// running side by side from writing to the same file.
    /// </summary>
    private static string WritePng(Bitmap bitmap)
    {
        string path = Path.Combine(Path.GetTempPath(), $"tilvo-transfer-{Guid.NewGuid():N}.png");
        // Not raylib's ExportImage: it matches the file's extension in raylib's shared text buffers, which a test
        // running beside this one may be rewriting.
        using (var file = File.Create(path)) PngFile.Write(file, bitmap);
        return path;
    }
}
