/*
 * Pins how a request can end and what each ending leaves in the log. An error status or a broken
 * connection comes back as a failed outcome with one "Error: " line; a delivered reply is handed
 * to the caller, and a body that Decode cannot read ends the task there. Once the owner is
 * destroyed, nothing is handled or logged. Most tests go through SignIn or client.Run, which
 * return when the work is over; the last one starts its task itself so that it can step in
 * halfway.
 */
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

public sealed class OutcomeTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(500, "Response status code does not indicate success: 500 (Internal Server Error).")]
    [InlineData(404, "Response status code does not indicate success: 404 (Not Found).")]
    [InlineData(400, "Response status code does not indicate success: 400 (Bad Request).")]
    public void An_http_error_status_is_a_failure_whose_body_is_not_read(int status, string error)
    {
        // Read as a reply, this body would be a successful sign-in, so the failure and the empty
        // Body below show that the status alone decided.
        _server.Reply(status, """{"msg":"success","token":"t"}""");
        var client = new Client(_server.BaseAddress);

        // A one-letter password must not blank out that letter in later lines.
        var outcome = client.SignIn("demouser", "s");

        Assert.NotNull(outcome);
        Assert.True(outcome.IsFailure);
        Assert.Equal(error, outcome.Error);
        Assert.Equal("", outcome.Body);
        Assert.Equal([new LogLine(LogLevel.Error, "Error: " + error)], client.Log);
    }

    [Fact]
    public void A_dropped_connection_is_a_failure_with_the_client_error_text()
    {
        _server.Drop();
        var client = new Client(_server.BaseAddress);

        var outcome = client.SignIn("demouser", "secret1");

        Assert.NotNull(outcome);
        Assert.True(outcome.IsFailure);
        // The wording depends on the platform's network stack, so the test asks only for some text
        // and then that the log repeats it.
        Assert.NotEqual("", outcome.Error);
        Assert.Equal([new LogLine(LogLevel.Error, "Error: " + outcome.Error)], client.Log);
        Assert.Single(_server.Requests); // nothing retried
    }

    [Fact]
    public void An_unreachable_server_is_a_failure()
    {
        // Nothing normally listens on port 1 of the loopback address, so connecting fails before a
        // request is sent. The scripted server stays unused here.
        var client = new Client("http://127.0.0.1:1/");

        var outcome = client.SignIn("demouser", "secret1");

        Assert.True(outcome!.IsFailure);
        Assert.Equal("Error: " + outcome.Error, Assert.Single(client.Log).Text);
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "<html>Bad gateway</html>")]
    [InlineData(200, "[]")]
    [InlineData(200, "null")]
    [InlineData(203, "not json")]
    public void A_delivered_body_that_is_not_a_json_object_ends_the_task_with_an_error_line(int status, string body)
    {
        _server.Reply(status, body);
        var client = new Client(_server.BaseAddress);
        bool handled = false;

        client.Run(async () =>
        {
            var reply = await client.Server.SendSignin(client.Owner.Lifetime, client.Server.Address(AccountApi.Signin), "demouser", "secret1", "0.1.0");
            // Delivery itself succeeded, and the body is available unchanged. Only the decoding
            // that follows goes wrong.
            Assert.False(reply.IsFailure);
            Assert.Equal(body, reply.Body);
            reply.Decode<JsonSignin>();
            handled = true;
        });

        Assert.False(handled);
        var line = Assert.Single(client.Log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("cannot be read as JsonSignin", line.Text);
        // This prefix belongs to failed requests; an unreadable body must stay distinguishable
        // from them in the log.
        Assert.DoesNotContain("Error: ", line.Text);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(299)]
    public void Any_status_below_300_is_a_reply_handled_on_the_ui_thread(int status)
    {
        _server.Reply(status, """{"status":"success","msg":"ok"}""");
        var client = new Client(_server.BaseAddress);
        // The test's own thread plays the UI thread, because client.Run works the task off on its
        // caller. The code after the await must therefore see the same id; -1 is no thread's id.
        int uiThread = Environment.CurrentManagedThreadId, resumedOn = -1;
        ResponseJson? decoded = null;

        client.Run(async () =>
        {
            var reply = await client.Server.Get(client.Owner.Lifetime, client.Server.Address("getRate"));
            resumedOn = Environment.CurrentManagedThreadId;
            decoded = reply.Decode<ResponseJson>();
        });

        Assert.Equal(uiThread, resumedOn);
        Assert.True(decoded!.IsSuccess);
        Assert.Equal("GET", Assert.Single(_server.Requests).Method);
        Assert.Empty(Assert.Single(_server.Requests).Fields);
        Assert.Empty(client.Log); // a GET logs its reply only when asked
    }

    [Fact]
    public void Logged_replies_are_written_as_response_and_the_body()
    {
        // The Korean text has to show up in the log as it was sent, not as escape sequences.
        const string body = """{"status":"failed","msg":"이미 등록된 아이디입니다"}""";
        _server.Reply(200, body);
        var client = new Client(_server.BaseAddress);
        var s = client.Server;

        client.Run(async () => await s.SendRegapp(client.Owner.Lifetime, s.Address(AccountApi.Regapp), "Kim Minji", "minji01", "mj@example.com", "01012345"));

        Assert.Equal([new LogLine(LogLevel.Info, "Response: " + body)], client.Log);
    }

    /// <summary>
    /// The first is a moment when no reply exists yet; in the second the reply has come and its
    /// continuation waits in the UI context without having run.
    /// </summary>
    public enum DestroyedWhen { WaitingForTheServer, ReplyQueuedForTheUiThread }

    [Theory]
    [InlineData(DestroyedWhen.WaitingForTheServer)]
    [InlineData(DestroyedWhen.ReplyQueuedForTheUiThread)]
    public void A_reply_is_never_handled_once_its_owner_was_destroyed(DestroyedWhen when)
    {
        var release = new TaskCompletionSource();
        // The server holds the answer back until release completes. Status 500 is chosen because a
        // handled reply would then log an error, which the empty log at the end rules out.
        _server.Reply(500, "", release.Task);
        var client = new Client(_server.BaseAddress);
        var arrived = _server.RequestArrived.Task;
        bool handled = false;

        // Client.Run would not return until the task is over. StartTask leaves this thread free to
        // destroy the owner while the request is under way.
        client.Owner.StartTask(async _ =>
        {
            await client.Server.SendSignin(client.Owner.Lifetime, client.Server.Address(AccountApi.Signin), "demouser", "secret1", "0.1.0").For(client.Owner);
            handled = true;
        });
        Assert.True(SpinWait.SpinUntil(() => arrived.IsCompleted, TimeSpan.FromSeconds(10)));
        if (when == DestroyedWhen.ReplyQueuedForTheUiThread)
        {
            release.SetResult();
            // Spinning blocks the UI thread without running its queue, so the continuation can
            // arrive but not execute before Destroy is called.
            Assert.True(SpinWait.SpinUntil(() => client.Host.Context.Count > 0, TimeSpan.FromSeconds(10)));
        }
        client.Host.Destroy(client.OwnerWidget);

        // In the first case the answer is still held back here, so becoming idle shows that
        // destroying the owner ends the wait without the server's help.
        Assert.True(client.Driver.Idle(TimeSpan.FromSeconds(10)));
        // The queued case has already completed the source, and a second SetResult would throw. In
        // the other case this lets the server finish its held answer.
        release.TrySetResult();
        Assert.True(client.Owner.IsDestroyed);
        Assert.False(handled);
        Assert.Empty(client.Log);
    }
}
