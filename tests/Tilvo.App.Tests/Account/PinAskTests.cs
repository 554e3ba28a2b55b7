/*
 * Runs Pin.Ask inside a task of a separate owner widget and answers it on the real pad. An ask
 * holds one subscription on the pad's static event until a PIN, a cancel, a newer ask or the end
 * of its owner finishes it. The tests record handlers and flow in one list, so its order shows who
 * ran first.
 */
using Tilvo.App.Account;
using Tilvo.App.Tests.Dashboard;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.Account;

/// <summary>A flow that asks for the PIN, on a signed-in dashboard.</summary>
public sealed class PinAskTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;
    private DashboardFixture _f = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedServer.StartAsync();
        _f = DashboardFixture.SignedIn(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A widget of its own lets a test destroy the owner without touching the dashboard.
    /// </summary>
    private FlowOwner NewOwner() => _f.Host.SceneRoot.Add(new Widget("Asker")).AddBehaviour(new FlowOwner());

    private void Press(string keys)
    {
        foreach (var k in keys) _f.Click("PinKey" + k);
    }

    [Theory]
    [InlineData("123456", PinAnswer.Right)]
    [InlineData("654321", PinAnswer.Wrong)]
    public void The_flow_goes_on_inside_the_entry_after_its_handler_and_without_its_subscription(string pin, PinAnswer expected)
    {
        var owner = NewOwner();
        var seen = new List<string>();
        _f.Host.Run(() => owner.StartTask(async _ =>
        {
            var answer = await Pin.Ask(owner, PinLine.Unlock, right => seen.Add($"handler {right}, {PinScript.SubscriptionCount} left"));
            seen.Add($"flow {answer}");
        }));
        // Subscribed after the ask: the pad calls it after the ask's handler, so the flow has gone on by then.
        void Later(bool _) { PinScript.pinSuccess -= Later; seen.Add("later handler"); }
        PinScript.pinSuccess += Later;
        // Waiting for the user is no request in flight.
        Assert.True(_f.Host.IsIdle);

        Press(pin);

        // The one left is Later's: the ask gives up its own subscription before its handler runs.
        Assert.Equal([$"handler {expected == PinAnswer.Right}, 1 left", $"flow {expected}", "later handler"], seen);
        Assert.Equal(0, PinScript.SubscriptionCount);
    }

    [Fact]
    public void Cancel_asking_again_and_the_owner_ending_each_end_an_ask_and_leave_no_subscription()
    {
        var owner = NewOwner();
        var answers = new List<string>();
        void Ask() => owner.StartTask(async _ => answers.Add((await Pin.Ask(owner, null, _ => answers.Add("handler"))).ToString()));

        _f.Host.Run(Ask);
        _f.Host.Run(Ask);
        // The second ask ended the first and took its place, so one subscription remains, not two.
        Assert.Equal(("AskedAgain", 1), (string.Join(", ", answers), PinScript.SubscriptionCount));
        _f.Click("CancelButton");
        // Cancelling is not a wrong entry, so the count stays at zero; the handler was not called
        // either.
        Assert.Equal(("AskedAgain, Cancelled", 0, 0), (string.Join(", ", answers), PinScript.SubscriptionCount, PinScript.WrongInARow));

        _f.Host.Run(Ask);
        _f.Host.Destroy(owner.Widget);
        _f.Driver.Wait(HeadlessDriver.FrameStep);
        Assert.Equal(0, PinScript.SubscriptionCount);
        // A right PIN now finds no ask to answer, so nothing may be added to the list.
        Press("123456");
        // The ended owner's flow never went on; the host is idle again.
        Assert.Equal(["AskedAgain", "Cancelled"], answers);
        Assert.True(_f.Host.IsIdle);
    }
}
