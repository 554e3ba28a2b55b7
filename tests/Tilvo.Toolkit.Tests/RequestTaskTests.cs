/*
 * Checks how a controller's task awaits a reply through For, which ties the reply to its owner and
 * to the host's frame loop. Each request test starts the task inside Host.Run, completes the
 * reply, and lets the driver run until idle before it looks at the outcome. The last two tests end
 * the owner by opening another screen and look at its Lifetime token.
 */
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class RequestTaskTests
{
    [Fact]
    public void A_reply_resumes_on_the_user_interface_thread_inside_a_frame()
    {
        var f = new Fixture();
        Probe owner = null!;
        f.BuildScreen = (h, _) => owner = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe());
        f.Open("A");
        // With this option SetResult does not run the awaiting code inline on the test's thread,
        // so the place of resumption is left to For.
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        SynchronizationContext? resumedOn = null;
        string? handled = null;

        f.Host.Run(() => owner.StartTask(async _ =>
        {
            handled = await reply.Task.For(owner);
            resumedOn = SynchronizationContext.Current;
        }));
        // The waiting task counts as in flight until its reply is handled; the count is back at 0
        // after Idle.
        Assert.Equal(1, f.Host.InFlight);
        reply.SetResult("pong");

        Assert.True(f.Driver.Idle(TimeSpan.FromSeconds(5)));
        Assert.Equal("pong", handled);
        Assert.Same(f.Host.Context, resumedOn);
        Assert.Equal(0, f.Host.InFlight);
    }

    [Fact]
    public void A_reply_that_came_before_the_task_awaited_it_is_handled_after_the_starting_call_and_in_a_frame()
    {
        var f = new Fixture();
        Probe owner = null!;
        f.BuildScreen = (h, _) => owner = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe());
        f.Open("A");
        var steps = new List<string>();

        // As a control's handler does: start the request, then show the overlay.
        f.Host.Run(() =>
        {
            owner.StartTask(async _ =>
            {
                // A plain await of a completed task would carry on at once and put the handled
                // step first. For has to hold the rest back even though the result is there, until
                // a later frame.
                await Task.FromResult("already there").For(owner);
                steps.Add("handled on " + (SynchronizationContext.Current == f.Host.Context ? "the frame loop" : "another thread"));
            });
            steps.Add("overlay shown");
        });
        Assert.Equal(["overlay shown"], steps);

        Assert.True(f.Driver.Idle(TimeSpan.FromSeconds(5)));
        Assert.Equal(["overlay shown", "handled on the frame loop"], steps);
    }

    [Theory]
    [InlineData(true)]  // the reply arrived before the screen closed but was not handled yet
    [InlineData(false)] // the reply arrives after the screen closed
    public void A_task_whose_owner_was_destroyed_never_handles_its_reply(bool replyFirst)
    {
        var f = new Fixture();
        Probe owner = null!;
        // Only screen A makes an owner. If B made one too, the variable would point to a live
        // controller and the checks below would look at the wrong one.
        f.BuildScreen = (h, name) => { if (name == "A") owner = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe()); };
        f.Open("A");
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool handled = false;
        f.Host.Run(() => owner.StartTask(async _ => { await reply.Task.For(owner); handled = true; }));

        // No frame is run between this reply and the screen change, so the reply is there but
        // still unhandled when the owner goes.
        if (replyFirst) reply.SetResult("late");
        f.Host.OpenScreen("B");
        f.Host.Run(() => { });
        if (!replyFirst) reply.SetResult("late");

        Assert.True(f.Driver.Idle(TimeSpan.FromSeconds(5)));
        Assert.True(owner.IsDestroyed);
        Assert.False(handled);
        Assert.True(owner.Lifetime.IsCancellationRequested);
        Assert.DoesNotContain(f.Services.LogLines.Lines, l => l.Level == Services.LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]  // the token was taken while the controller lived
    [InlineData(false)] // the token is first asked for once the controller has ended
    public void A_controllers_lifetime_is_cancelled_when_it_ends_whenever_it_was_first_read(bool readBefore)
    {
        var f = new Fixture();
        Probe owner = null!;
        f.BuildScreen = (h, name) => { if (name == "A") owner = h.SceneRoot.Add(new Widget("owner")).AddBehaviour(new Probe()); };
        f.Open("A");
        // When the token is not read early, default stands in: it can never be cancelled, so the
        // next check holds in both cases.
        CancellationToken early = readBefore ? owner.Lifetime : default;
        Assert.False(early.IsCancellationRequested);

        f.Host.OpenScreen("B");
        f.Host.Run(() => { });

        Assert.True(owner.IsDestroyed);
        if (readBefore) Assert.True(early.IsCancellationRequested);
        // In the false case this is the first read of the token, so it has to be handed out
        // already cancelled.
        Assert.True(owner.Lifetime.IsCancellationRequested);
    }
}
