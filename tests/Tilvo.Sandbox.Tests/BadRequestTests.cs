/*
 * Builds raw HTTP requests as strings, sends each over its own TCP connection and checks the
 * status, the JSON reply and the sandbox's log. Part, Multipart and Post assemble the requests,
 * Cases pairs each malformed one with its expected outcome, and Send returns the answer that Parse
 * has taken apart. After every malformed request a well-formed one goes to the same sandbox, to
 * show that it still serves.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tilvo.Sandbox.Apis;

namespace Tilvo.Sandbox.Tests;

/// <summary>
/// Requests no client of ours sends, written byte by byte onto a real socket: a body that cannot be read is the
/// sender's fault, answered with a 4xx status reply, and never a server error or a line in the sandbox's log.
/// </summary>
public sealed class BadRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The token is one the sandbox does not know, so a request that is read properly ends in the
    /// InvalidToken reply and moves no money.
    /// </summary>
    private const string Transfer = "/" + SandboxServer.ApiPath + "zeqTransferConfirm?token=t0ken";
    private const string Boundary = "b0undary";

    /// <summary>
    /// Handed to the sandbox as its log, so the test can assert at the end that nothing was
    /// written.
    /// </summary>
    private readonly StringWriter _log = new();
    private SandboxServer _sandbox = null!;

    public async Task InitializeAsync() => _sandbox = await SandboxServer.StartAsync(log: _log);
    public async Task DisposeAsync() => await _sandbox.DisposeAsync();

    /// <summary>
    /// The line break at the end belongs to the boundary that follows. The case without a closing
    /// boundary cuts off just these two characters.
    /// </summary>
    private static string Part(string name, string value) =>
        $"--{Boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n";

    /// <summary>
    /// With no fields this gives only the closing boundary.
    /// </summary>
    private static string Multipart(params (string Name, string Value)[] fields) =>
        string.Concat(fields.Select(f => Part(f.Name, f.Value))) + $"--{Boundary}--\r\n";

    /// <summary>
    /// Has to stay above Cases: static initializers run in the order they are written, and Cases
    /// reads Form while it is being built.
    /// </summary>
    private static readonly string Form = Multipart(("token", "t0ken"), ("amount", "0.01"), ("wallet", "0x00"));
    private const string MultipartType = "multipart/form-data; boundary=" + Boundary;

    private static string Post(string contentType, string body, string? framing = null) =>
        $"POST {Transfer} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\nContent-Type: {contentType}\r\n"
        + (framing ?? $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n") + "\r\n" + body;

    /// <summary>Each case: the request, whether the sender stops sending after it, and the status it gets (null: none, the sender is gone).</summary>
    private static readonly Dictionary<string, (string Request, bool HalfClose, int? Status)> Cases = new()
    {
        ["no boundary"] = (Post("multipart/form-data", Form), false, 400),
        ["an empty boundary"] = (Post("multipart/form-data; boundary=", Form), false, 400),
        ["a boundary longer than the standard allows"] = (Post("multipart/form-data; boundary=" + new string('b', 200), Form), false, 400),
        ["a boundary the body does not use"] = (Post("multipart/form-data; boundary=other", Form), false, 400),
        ["a body of no parts at all"] = (Post(MultipartType, "\0\u00ff not a form"), false, 400),
        ["a part without a content disposition"] = (Post(MultipartType, $"--{Boundary}\r\nX-Part: 1\r\n\r\nv\r\n--{Boundary}--\r\n"), false, 400),
        ["a part with a broken content disposition"] = (Post(MultipartType, $"--{Boundary}\r\nContent-Disposition: \u0001;;\"\r\n\r\nv\r\n--{Boundary}--\r\n"), false, 400),
        ["a part with 50 headers"] = (Post(MultipartType, $"--{Boundary}\r\n" + string.Concat(Enumerable.Range(0, 50).Select(i => $"H{i}: v\r\n"))
            + $"Content-Disposition: form-data; name=\"a\"\r\n\r\nv\r\n--{Boundary}--\r\n"), false, 400),
        ["a form without its closing boundary"] = (Post(MultipartType, Part("token", "t0ken")[..^2]), false, 400),
        ["100 fields"] = (Post(MultipartType, Multipart(Enumerable.Range(0, 100).Select(i => ($"f{i}", "v")).ToArray())), false, 400),
        ["2,000 fields"] = (Post(MultipartType, Multipart(Enumerable.Range(0, 2000).Select(i => ($"f{i}", "v")).ToArray())), false, 413),
        ["2,000 url-encoded fields"] = (Post("application/x-www-form-urlencoded", string.Join('&', Enumerable.Range(0, 2000).Select(i => $"f{i}=v"))), false, 400),
        ["a field of 200 KB"] = (Post(MultipartType, Multipart(("token", new string('t', 200_000)))), false, 413),
        ["a chunk whose size is not hexadecimal"] = (Post(MultipartType, "zz\r\nabc\r\n0\r\n\r\n", "Transfer-Encoding: chunked\r\n"), false, 400),
        ["a body cut short"] = (Post(MultipartType, Form[..40], $"Content-Length: {Form.Length}\r\n"), true, null),
        ["a chunk cut short"] = (Post(MultipartType, "100\r\nabc", "Transfer-Encoding: chunked\r\n"), true, null),
    };

    /// <summary>
    /// Hands xUnit only the names, which keeps test titles readable; the test looks up the request
    /// itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_request_that_cannot_be_read_is_refused_with_a_status_reply_and_logs_nothing(string name)
    {
        // The two bodies expecting 413 are large: 2,000 multipart fields of some 62 bytes make
        // about 125 KB, and the other has a single 200 KB value. The same 2,000 fields url-encoded
        // come to about 15 KB and expect 400.
        var (request, halfClose, status) = Cases[name];

        var answer = await Send(request, halfClose);

        // In these cases the sender has stopped in the middle of a body, and the server must close
        // without sending a byte.
        if (status is null) Assert.Null(answer);
        else
        {
            Assert.NotNull(answer);
            Assert.Equal(status, answer.Value.Status);
            using var reply = JsonDocument.Parse(answer.Value.Body);
            Assert.Equal(Replies.Failed, reply.RootElement.GetProperty("status").GetString());
            // The message has to match the status: TooLarge goes with 413, BadRequest with 400.
            Assert.Equal(status == 413 ? Replies.TooLarge : Replies.BadRequest, reply.RootElement.GetProperty("msg").GetString());
        }
        // The sandbox goes on as before, and its log says nothing about the sender's fault.
        var wellFormed = await Send(Post(MultipartType, Form), halfClose: false);
        // InvalidToken with status 200 comes from the wallet API itself, so the form was read and
        // the request got past the body checks.
        Assert.Equal((200, Apis.WalletApi.InvalidToken), (wellFormed!.Value.Status, JsonDocument.Parse(wellFormed.Value.Body).RootElement.GetProperty("msg").GetString()));
        // Read last, so it covers both the malformed request and the good one.
        Assert.Equal("", _log.ToString());
    }

    /// <summary>
    /// Unlike a multipart type that lacks its boundary, which gets 400, these types do not count as
    /// a form at all, not even the one with an unclosed quote. The request goes through without
    /// fields and fails on its token.
    /// </summary>
    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/json")]
    [InlineData("multipart/form-data; boundary=\"unclosed")]
    public async Task A_body_that_is_no_form_reads_as_a_form_without_fields(string contentType)
    {
        var answer = await Send(Post(contentType, "token=t0ken"), halfClose: false);

        Assert.Equal(200, answer!.Value.Status);
        Assert.Equal(Apis.WalletApi.InvalidToken, JsonDocument.Parse(answer.Value.Body).RootElement.GetProperty("msg").GetString());
    }

    /// <summary>Writes the request and reads the whole answer up to the server's close; null when the server closed without one.</summary>
    private async Task<(int Status, string Body)?> Send(string request, bool halfClose)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(_sandbox.BaseAddress.Host, _sandbox.BaseAddress.Port);
        var stream = tcp.GetStream();
        // One limit covers writing and reading. When it runs out the cancellation is not caught,
        // so a server that never closes fails the test and does not hang it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await stream.WriteAsync(Encoding.UTF8.GetBytes(request), limit.Token);
            // Closes only the sending direction: the server sees the body end too early, while an
            // answer could still be read.
            if (halfClose) tcp.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException) { } // the server may close before it has read all of a request it refused
        var received = new MemoryStream();
        // Bytes copied before a reset stay in the buffer, so an answer that arrived is still
        // parsed.
        try { await stream.CopyToAsync(received, limit.Token); }
        catch (IOException) { } // a reset after the answer
        if (received.Length == 0) return null;
        return Parse(Encoding.UTF8.GetString(received.ToArray()));
    }

    /// <summary>
    /// Splits the answer at the first blank line into head and body, and joins the chunks when the
    /// head says the body is chunked.
    /// </summary>
    private static (int Status, string Body) Parse(string response)
    {
        int end = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(end > 0, "no complete head in: " + response);
        string[] head = response[..end].Split("\r\n");
        string body = response[(end + 4)..];
        if (head.Any(h => h.Equals("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)))
        {
            var whole = new StringBuilder();
            // Each chunk is a hexadecimal size line, the data and a line break. With
            // 5\r\nhello\r\n0\r\n\r\n the first size line ends at 1, five characters are taken
            // from 3, and the next size line starts at 1 + 2 + 5 + 2 = 10, where size 0 ends the
            // loop.
            for (int at = 0; ;)
            {
                int lineEnd = body.IndexOf("\r\n", at, StringComparison.Ordinal);
                int size = Convert.ToInt32(body[at..lineEnd], 16);
                if (size == 0) break;
                whole.Append(body, lineEnd + 2, size);
                at = lineEnd + 2 + size + 2;
            }
            body = whole.ToString();
        }
        // The status is the second word of the first line: HTTP/1.1 400 Bad Request gives 400.
        return (int.Parse(head[0].Split(' ')[1]), body);
    }
}
