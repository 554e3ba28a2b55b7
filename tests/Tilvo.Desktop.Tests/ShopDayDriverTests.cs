using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Tilvo.Sandbox;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A shop's takings on the payment screen's history, through the driver against the sandbox: what the line says
/// against the sandbox's own sum of the shop's received payments, and the line after a payment comes in.
/// The sandbox stamps payments on a clock set to the headless client's day, so "today" is one day for both.
/// </summary>
public sealed class ShopDayDriverTests : IDisposable
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";
    // The headless client's clock starts at this instant, in UTC.
    private static readonly DateTimeOffset ClientDay = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _folders = Directory.CreateTempSubdirectory("tilvo-shop-day-").FullName;

    public void Dispose() => Directory.Delete(_folders, recursive: true);

    private static Task Pay(Uri sandbox, string krw, string zeq) =>
        DirectPayer.Pay(sandbox, Guid.NewGuid().ToString(), krw, zeq, ShopWallet);

    /// <summary>The sandbox's own count and totals of the shop's received payments on <paramref name="day"/> and on every day.</summary>
    private static async Task<(string Today, string Listed)> SandboxSum(SandboxServer sandbox, string day)
    {
        using var http = new HttpClient { BaseAddress = new Uri(sandbox.BaseAddress, SandboxServer.ApiPath) };
        var form = new MultipartFormDataContent { { new StringContent("demoshop"), "username" }, { new StringContent("shop1234"), "password" }, { new StringContent("1"), "version" } };
        string token = (await (await http.PostAsync("signin", form)).Content.ReadFromJsonAsync<JsonObject>())!["token"]!.GetValue<string>();
        var received = sandbox.Ledger.CoinHistory(token, Coin.Wzeq)!.Where(e => e.Payment is not null && e.MoneyIn).ToList();
        string Line(string format, IEnumerable<CoinEntry> entries)
        {
            var list = entries.ToList();
            decimal wzeq = list.Sum(e => e.Movement.Amount);
            decimal won = list.Sum(e => decimal.Parse(e.Movement.Krw.Length > 0 ? e.Movement.Krw : "0", CultureInfo.InvariantCulture));
            return string.Format(CultureInfo.InvariantCulture, format, list.Count,
                wzeq.ToString("#,0.########", CultureInfo.InvariantCulture), won.ToString("#,0.##", CultureInfo.InvariantCulture));
        }
        return (Line("오늘 받은 결제: {0}건 · {1} WZEQ · {2} KRW", received.Where(e => sandbox.Ledger.DateText(e.Movement.Time).StartsWith(day, StringComparison.Ordinal))),
            Line("이 목록의 받은 결제: {0}건 · {1} WZEQ · {2} KRW", received));
    }

    [Fact]
    public async Task The_takings_match_the_sandboxs_own_sum_and_grow_when_a_payment_comes_in_while_the_list_is_open()
    {
        var clock = new FakeTimeProvider(ClientDay.AddHours(-2));
        await using var sandbox = await SandboxServer.StartAsync();
        sandbox.Ledger.Clock = clock;
        await Pay(sandbox.BaseAddress, "5000", "3.6");           // yesterday
        clock.SetUtcNow(ClientDay.AddMinutes(1));
        await Pay(sandbox.BaseAddress, "10000", "7.20720721");
        await Pay(sandbox.BaseAddress, "2500", "1.8018018");

        using var shop = ClientProcess.StartWithEnvironment(
            new Dictionary<string, string> { ["XDG_DOCUMENTS_DIR"] = Path.Combine(_folders, "documents") },
            "--headless", "--automation", "--base-address", sandbox.BaseAddress.AbsoluteUri);
        shop.SignIn("demoshop", "shop1234");
        shop.Idle();
        shop.Click("PayButton");
        shop.Idle();
        shop.Click("zeqPointButton");
        shop.Idle();

        var expected = await SandboxSum(sandbox, "2026-01-01");
        Assert.Equal(expected, (shop.TextOf("daySummaryToday"), shop.TextOf("daySummaryListed")));
        Assert.StartsWith("오늘 받은 결제: 2건", expected.Today);

        // A payment while the list is open: the next refresh shows it and counts it.
        clock.SetUtcNow(ClientDay.AddMinutes(5));
        await Pay(sandbox.BaseAddress, "1000", "0.72072072");
        shop.Ok(new { cmd = "wait", ms = 10_500 });
        shop.Idle();
        expected = await SandboxSum(sandbox, "2026-01-01");
        Assert.StartsWith("오늘 받은 결제: 3건", expected.Today);
        Assert.Equal(expected, (shop.TextOf("daySummaryToday"), shop.TextOf("daySummaryListed")));

        // Its export holds the same rows, the payer named, under a Korean header.
        shop.Click("historyExport");
        shop.Idle();
        string file = Assert.Single(Directory.GetFiles(Path.Combine(_folders, "documents", "Tilvo")));
        Assert.StartsWith("tilvo-payments-20260101-", Path.GetFileName(file));
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.StartsWith("날짜,종류,금액,단위,원화 가치,상태,상대방,거래 ID\n", text);
        Assert.Equal(4, text.Split('\n').Count(l => l.Contains(",demouser,")));
        Assert.Contains("0.72072072,WZEQ,1000,완료,demouser,", text);
    }
}
