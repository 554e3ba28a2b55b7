using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class LogTests
{
    private const string Token = "eyJhbGciOi.secret-token";

    [Theory]
    [InlineData("eyJhbGciOi.secret-token")]
    [InlineData("Response: {\"token\":\"eyJhbGciOi.secret-token\",\"msg\":\"success\"}")]
    [InlineData("Error: GET https://h/x?token=eyJhbGciOi.secret-token&page=2 failed")]
    [InlineData("prefixeyJhbGciOi.secret-tokensuffix and again eyJhbGciOi.secret-token")]
    [InlineData("Bearer eyJhbGciOi.secret-token\nsecond line")]
    public void A_registered_secret_never_reaches_a_sink(string message)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.RegisterSecret(Token);

        log.Info(message);
        log.Error(message);

        Assert.All(sink.Lines, l => Assert.DoesNotContain("secret-token", l.Text));
        Assert.All(sink.Lines, l => Assert.Contains(Log.Mask, l.Text));
    }

    [Theory]
    [InlineData("GET https://h/api/balance?token=abc123", "GET https://h/api/balance?token=***")]
    [InlineData("https://h/x?a=1&TOKEN=abc&b=2", "https://h/x?a=1&TOKEN=***&b=2")]
    [InlineData("no query here: token=abc", "no query here: token=abc")]
    public void The_value_of_a_token_query_is_masked(string message, string expected)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        log.Info(message);
        Assert.Equal(expected, Assert.Single(sink.Lines).Text);
    }

    [Fact]
    public void The_text_of_a_live_password_input_is_masked()
    {
        var hs = new HeadlessServices();
        var host = new UiHost(hs.Build(new Localization()));
        var input = host.SceneRoot.Add(new InputField("password") { ContentKind = ContentKind.Password });
        host.Run(() => input.Insert("hunter2!"));

        host.Log.Error("signin failed for password hunter2!");

        Assert.DoesNotContain(hs.LogLines.Lines, l => l.Text.Contains("hunter2"));
    }

    [Fact]
    public void A_text_sink_writes_every_line_in_order_from_its_own_thread_and_drains_when_disposed()
    {
        var writer = new StringWriter();
        var log = new Log();
        var sink = new TextLogSink(TextWriter.Synchronized(writer));
        log.AddSink(sink);
        for (int i = 0; i < 5000; i++) log.Info("line " + i);
        sink.Flush();
        Assert.Equal(5000, Lines(writer).Length);

        log.Error("last");
        sink.Dispose();
        log.Info("after the end");

        var lines = Lines(writer);
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => "[info] line " + i).Concat(["[error] last", "[info] after the end"]), lines);

        static string[] Lines(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_text_sink_whose_writer_fails_throws_nothing_before_or_after_its_end()
    {
        var closed = new StreamWriter(new MemoryStream());
        closed.Dispose();
        var sink = new TextLogSink(closed);
        sink.Write(new LogLine(LogLevel.Info, "lost"));
        sink.Flush();
        sink.Dispose();
        sink.Write(new LogLine(LogLevel.Info, "lost too"));
    }
}
