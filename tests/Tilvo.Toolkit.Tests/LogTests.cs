/*
 * Checks what a log lets through to its sinks, and how a memory sink and a text sink keep or write
 * it. Each test builds its own objects, so no state passes between tests. Masking has three
 * sources: a registered string, the value of a token query, and the text typed into a password
 * input. A memory sink is read straight after a write, while a text sink is flushed or disposed
 * before its writer is read.
 */
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Toolkit.Tests;

public class LogTests
{
    private const string Token = "eyJhbGciOi.secret-token";

    /// <summary>
    /// The fourth case has the secret glued to letters on both sides and again later on, so masking
    /// may neither rely on word boundaries nor stop at the first hit.
    /// </summary>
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

    /// <summary>
    /// No secret is registered here, so the form of the query alone decides: the name matches in
    /// either case and is kept as written, the value ends at the next ampersand, and a token= with
    /// no ? or &amp; before it stays.
    /// </summary>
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

    // A long secret goes wherever it stands; a short one only where it stands whole as a value, never inside
    // a word or a number, nor as a word of running text.
    [Theory]
    [InlineData("hunter2!", "signin failed for password hunter2!", "signin failed for password ***")]
    [InlineData("hunter2!", "xhunter2!y", "x***y")]
    [InlineData("p", "The reply of signin cannot be read", "The reply of signin cannot be read")]
    [InlineData("p", "username=demo&password=p&version=1.0", "username=demo&password=***&version=1.0")]
    [InlineData("p", "Response: {\"password\":\"p\",\"msg\":\"reply p\"}", "Response: {\"password\":\"***\",\"msg\":\"reply ***\"}")]
    [InlineData("p", "p", "***")]
    [InlineData("s", "Error: Response status code does not indicate success: 500 (Internal Server Error).", "Error: Response status code does not indicate success: 500 (Internal Server Error).")]
    [InlineData("of", "The reply of signin cannot be read as JsonSignin", "The reply of signin cannot be read as JsonSignin")]
    [InlineData("of", "pin: of\nnext of line", "pin: ***\nnext of line")]
    [InlineData("7d3f", "code tilvopayreceive|7d3f|10000|7.5 and 7d3f2b", "code tilvopayreceive|***|10000|7.5 and 7d3f2b")]
    [InlineData("12345", "Response: {\"balance\":\"0.1234567\",\"n\":12345}", "Response: {\"balance\":\"0.1234567\",\"n\":***}")]
    public void The_text_of_a_live_password_input_is_masked_where_it_stands_as_a_value(string password, string line, string logged)
    {
        var hs = new HeadlessServices();
        var host = new UiHost(hs.Build(new Localization()));
        // Nothing here calls RegisterSecret: the host's log takes the secret from the text this
        // input holds, so the input has to be filled before the line is logged.
        var input = host.SceneRoot.Add(new InputField("password") { ContentKind = ContentKind.Password });
        host.Run(() => input.Insert(password));

        host.Log.Error(line);

        // With 7d3f, the value between two bars becomes *** while 7d3f2b stays, since there the
        // secret is only part of a longer word. Single also demands that typing the password logs
        // nothing.
        Assert.Equal(logged, Assert.Single(hs.LogLines.Lines).Text);
    }

    [Fact]
    public void A_text_sink_writes_every_line_in_order_from_its_own_thread_and_drains_when_disposed()
    {
        var writer = new StringWriter();
        var log = new Log();
        var sink = new TextLogSink(TextWriter.Synchronized(writer));
        log.AddSink(sink);
        for (int i = 0; i < 5000; i++) log.Info("line " + i);
        // Lines are written on another thread, so without this wait the count could be taken while
        // some of the 5000 are still pending.
        sink.Flush();
        Assert.Equal(5000, Lines(writer).Length);

        log.Error("last");
        sink.Dispose();
        // No flush follows, so a line written after Dispose has to be in the writer by the time
        // Info returns.
        log.Info("after the end");

        var lines = Lines(writer);
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => "[info] line " + i).Concat(["[error] last", "[info] after the end"]), lines);

        static string[] Lines(StringWriter w) => w.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_batch_reaches_every_sink_masked_and_in_order_between_single_lines()
    {
        var writer = new StringWriter();
        var log = new Log();
        var memory = new MemoryLogSink();
        var text = new TextLogSink(TextWriter.Synchronized(writer));
        log.AddSink(memory);
        log.AddSink(text);
        log.RegisterSecret(Token);
        // The same string stands three times in the batch with other lines between, so masking has
        // to hold for a repeat as well as for the first.
        string repeated = "Data = " + Token;

        log.Info("first");
        var batch = new LogLine[]
        {
            new(LogLevel.Info, repeated), new(LogLevel.Info, "GET /x?Token=abc"), new(LogLevel.Info, repeated),
            new(LogLevel.Error, "Invalid number string: x"), new(LogLevel.Info, repeated), new(LogLevel.Info, "="),
        };
        log.WriteAll(batch);
        log.Info("last");
        text.Dispose();

        string[] expected = ["first", "Data = ***", "GET /x?Token=***", "Data = ***", "Invalid number string: x", "Data = ***", "=", "last"];
        Assert.Equal(expected, memory.Lines.Select(l => l.Text));
        // The line before the batch takes index 0, so the batch starts at 1 and its fourth entry,
        // the error, lands at 4.
        Assert.Equal(LogLevel.Error, memory.Lines[4].Level);
        Assert.Equal(expected.Select((t, i) => (i == 4 ? "[error] " : "[info] ") + t),
            writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_text_sink_whose_writer_fails_throws_nothing_before_or_after_its_end()
    {
        // A StreamWriter that is already disposed throws ObjectDisposedException when flushed,
        // which makes it a writer that fails. There is no assertion: the test passes if no
        // exception leaves the sink's calls.
        var closed = new StreamWriter(new MemoryStream());
        closed.Dispose();
        var sink = new TextLogSink(closed);
        sink.Write(new LogLine(LogLevel.Info, "lost"));
        sink.Flush();
        sink.Dispose();
        sink.Write(new LogLine(LogLevel.Info, "lost too"));
    }

    // Batches of lines numbered from 1 as they are written (a batch of 1 through Write, more through WriteAll),
    // into a sink that keeps 4: the last four, in their order.
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, "1 2 3")]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1 }, "3 4 5 6")]
    [InlineData(new[] { 3, 3 }, "3 4 5 6")]
    [InlineData(new[] { 9 }, "6 7 8 9")]
    [InlineData(new[] { 2, 7, 1 }, "7 8 9 10")]
    public void The_memory_sink_keeps_the_last_lines_in_their_order(int[] batches, string kept)
    {
        // Batches of 2, 7 and 1 write 1 to 2, 3 to 9, then 10. The 7 alone overflow the limit and
        // leave 6 7 8 9; the last line pushes out 6.
        var sink = new MemoryLogSink(limit: 4);
        int next = 1;
        foreach (int size in batches)
        {
            var lines = Enumerable.Range(next, size).Select(n => new LogLine(LogLevel.Info, n.ToString())).ToArray();
            next += size;
            if (size == 1) sink.Write(lines[0]);
            else sink.WriteAll(lines);
        }
        Assert.Equal(kept, string.Join(' ', sink.Lines.Select(l => l.Text)));
    }
}
