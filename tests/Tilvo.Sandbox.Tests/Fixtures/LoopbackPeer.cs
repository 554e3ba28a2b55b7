using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilvo.Sandbox.Tests.Fixtures;

/// <summary>
/// One raw connection to a server on this machine from a chosen loopback address (all of 127.0.0.0/8 is this
/// machine on Linux), so a test can be several senders at once, write a request in parts and as slowly as it likes.
/// </summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    private LoopbackPeer() { }

    /// <summary>The sender's own address on loopback: 127.0.0.<paramref name="last"/>.</summary>
    public static IPAddress Address(int last) => new([127, 0, 0, (byte)last]);

    public static async Task<LoopbackPeer> Connect(Uri server, IPAddress from)
    {
        var peer = new LoopbackPeer();
        try
        {
            peer._socket.Bind(new IPEndPoint(from, 0));
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await peer._socket.ConnectAsync(IPAddress.Loopback, server.Port, limit.Token);
            return peer;
        }
        catch
        {
            peer.Dispose();
            throw;
        }
    }

    /// <summary>Writes the text; false once the server has closed the connection.</summary>
    public bool Write(string text)
    {
        try
        {
            _socket.Send(Encoding.UTF8.GetBytes(text), SocketFlags.None);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; }
    }

    /// <summary>Whether the server has closed the connection (or sent something, which none of these waits for).</summary>
    public bool IsClosed
    {
        get
        {
            try { return _socket.Poll(0, SelectMode.SelectRead); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return true; }
        }
    }

    /// <summary>Everything the server sends until it closes or <paramref name="within"/> passes; "" when it closed without a word.</summary>
    public async Task<string> ReadAll(TimeSpan within)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(within);
        try
        {
            while (true)
            {
                int n = await _socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token);
                if (n == 0) break;
                received.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
        return Encoding.UTF8.GetString(received.ToArray());
    }

    public void Dispose() => _socket.Dispose();

    private const string Boundary = "peer-boundary";

    /// <summary>A sign-in form as the client sends it.</summary>
    public static string SigninBody(string username, string password, string version = "1.0.0") =>
        string.Concat(new[] { ("username", username), ("password", password), ("version", version) }
            .Select(f => $"--{Boundary}\r\nContent-Disposition: form-data; name=\"{f.Item1}\"\r\n\r\n{f.Item2}\r\n")) + $"--{Boundary}--\r\n";

    /// <summary>The head of a sign-in whose body is <paramref name="contentLength"/> bytes long, on a connection closed after it.</summary>
    public static string SigninHead(int contentLength) =>
        $"POST /apiminers/api/v1/user/signin HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n"
        + $"Content-Type: multipart/form-data; boundary={Boundary}\r\nContent-Length: {contentLength}\r\n\r\n";

    /// <summary>The "msg" of a JSON reply in an HTTP answer, or null when there is none.</summary>
    public static string? Msg(string answer)
    {
        // The reply is one small object, whole inside one chunk when the answer is chunked.
        int head = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        int from = head < 0 ? -1 : answer.IndexOf('{', head), to = answer.LastIndexOf('}');
        if (from < 0 || to < from) return null;
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(answer[from..(to + 1)]);
            return json.RootElement.TryGetProperty("msg", out var msg) ? msg.GetString() : null;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
