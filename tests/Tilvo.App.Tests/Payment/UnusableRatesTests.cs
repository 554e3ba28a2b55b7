using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using static Tilvo.App.Payment.TilvoManager;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;

namespace Tilvo.App.Tests.Payment;

/// <summary>
/// Rates that turn an amount into infinity, NaN, nothing or a negative figure are no rates: the shop gets no
/// payment code that nobody can pay, the payer converts nothing with them, and both hear that the rates are
/// not available, as when the rates request fails.
/// </summary>
public sealed class UnusableRatesTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    // zeqUsdt, usdtKrw as the server sends them
    public static TheoryData<string, string> Unusable => new()
    {
        { "0.5", "0" },
        { "0", "1300" },
        { "0.5", "1e-43" },
        { "1e-43", "1300" },
        { "NaN", "1300" },
        { "0.5", "-1" },
        { "-0.5", "1300" },
        { "Infinity", "1300" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void The_shop_gets_no_code_and_the_exchange_alert(string zeqUsdt, string usdtKrw)
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate(zeqUsdt, usdtKrw));

        f.D.Click("ShowReceive");
        f.D.Idle();

        Assert.Equal((f.T("ALERT"), f.T(ExchangeServerDown), f.T("OK")), f.D.Alert());
        Assert.Equal((Main, false, false, ""), (f.M.scene, f.M.waitPayment, f.M.panel.Visible, f.M.inputQR.Text));
        Assert.Contains(f.D.Services.LogLines.Lines, l => l.Text.StartsWith("The exchange rates are unusable", StringComparison.Ordinal));
        f.D.Click("m_Buttons[0]");
        f.Wait(6);
        Assert.Equal(0, f.Count(PaymentFixture.CheckPayment));
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void The_payer_hears_the_rates_are_not_available_and_a_typed_amount_converts_to_nothing(string zeqUsdt, string usdtKrw)
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate(zeqUsdt, usdtKrw));
        f.D.Click("ShowSent");
        f.D.Idle();
        Assert.Equal((f.T("ALERT"), f.T(ExchangeServerDown), f.T("OK")), f.D.Alert());
        f.D.Click("m_Buttons[0]");

        f.D.Host.Run(() => f.D.Scanner.Offer(PaymentFixture.Code(id: PaymentCode.DefaultRequestId, krw: "0", zeq: "0")));
        f.D.Host.Frame();
        f.D.Type("amountKRW3", "10000");

        Assert.Equal("0 WZEQ", f.M.amountZEQ3.Text);
        Assert.Equal(("0", "0"), (f.M.splitArray!.Krw, f.M.splitArray.Zeq));
    }

    // Rates that are missing or no number at all are not refused: the dialog opens, cannot convert the typed
    // amount, and RECEIVE shows a code without an amount, for the payer to fill in.
    [Theory]
    [InlineData("", "")]
    [InlineData("n/a", "1300")]
    public void Missing_rates_still_give_a_code_without_an_amount(string zeqUsdt, string usdtKrw)
    {
        var f = new PaymentFixture(_server);
        _server.Reply(200, Rate(zeqUsdt, usdtKrw));

        f.Receive("10000");

        Assert.Equal(["0", "0"], PaymentCode.Split(f.M.inputQR.Text)[2..4]);
        Assert.Equal((Qr, SenderFills), (f.M.scene, f.M.amountZEQ.Term));
    }
}
