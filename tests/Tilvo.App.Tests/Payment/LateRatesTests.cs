using Tilvo.Core.Tests.Fixtures;
using static Tilvo.App.Payment.TilvoManager;
using static Tilvo.App.Tests.Dashboard.DashboardReplies;

namespace Tilvo.App.Tests.Payment;

/// <summary>The scan panel's rates when they come after the payer has left the panel.</summary>
public sealed class LateRatesTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public async Task Rates_that_come_after_the_scan_panel_closed_touch_neither_the_view_nor_its_overlay(int status)
    {
        var f = new PaymentFixture(_server);
        var rates = new TaskCompletionSource();
        var history = new TaskCompletionSource();
        _server.Reply(status, status == 200 ? Rate("2", "1000") : "", rates.Task)
            .Reply(200, "{\"msg\":\"success\",\"messages\":[]}", history.Task);
        var asked = _server.RequestArrived.Task;
        f.D.Click("ShowSent");
        await asked.WaitAsync(TimeSpan.FromSeconds(10));
        f.D.Click("BackButton");
        asked = _server.RequestArrived.Task;
        f.D.Click("historyPointButton");
        await asked.WaitAsync(TimeSpan.FromSeconds(10));

        rates.SetResult();
        // Handled once only the list's request is left in flight.
        f.D.RunUntil(() => f.D.Host.InFlight == 1);

        // The point list is still loading behind its overlay, and no rates alert has come up over it.
        Assert.Equal((Qr, true), (f.M.scene, f.M.panel.Visible));
        Assert.Empty(f.D.Dialogs);
        history.SetResult();
        f.D.Idle();
        Assert.Equal((false, true), (f.M.panel.Visible, f.D.IsShown("historyEmpty")));
    }
}
