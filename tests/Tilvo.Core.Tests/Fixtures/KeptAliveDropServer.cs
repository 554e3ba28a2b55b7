using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilvo.Core.Tests.Fixtures;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 that answers the first request of every connection and keeps the
/// connection alive, then closes it cleanly (no reply, no reset) when the next request arrives on it, as a
/// server does whose keep-alive ran out just as the request came. Told to, it closes each connection a moment
/// after its first reply instead, while the connection lies idle. It counts every request that reaches it.
/// </summary>
public sealed class KeptAliveDropServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    private readonly bool _closeWhenIdle;

    public KeptAliveDropServer(string replyBody, bool closeWhenIdle = false)
    {
        _closeWhenIdle = closeWhenIdle;
        _listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(() => AcceptAll(Encoding.UTF8.GetBytes(replyBody)));
    }

    public string BaseAddress { get; }

    /// <summary>The request line's method and target of every request that arrived, in order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    private async Task AcceptAll(byte[] body)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(socket, body));
        }
    }

    private async Task Serve(Socket socket, byte[] body)
    {
        using (socket)
        using (var stream = new NetworkStream(socket))
        {
            try
            {
                for (int served = 0; ; served++)
                {
                    if (await ReadRequest(stream) is not { } line) return;
                    lock (_requests) _requests.Add(line);
                    if (served > 0)
                    {
                        socket.Shutdown(SocketShutdown.Both); // a clean close: the client reads the end of the stream
                        return;
                    }
                    var head = Encoding.ASCII.GetBytes(
                        $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nKeep-Alive: timeout=60\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(body);
                    if (_closeWhenIdle)
                    {
                        await Task.Delay(100);
                        socket.Shutdown(SocketShutdown.Both);
                        return;
                    }
                }
            }
            catch (IOException) { }
        }
    }

    /// <summary>Reads one request, its body by its length; returns "METHOD target", or null at the end of the stream.</summary>
    private static async Task<string?> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var length = lines.FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        int left = length is null ? 0 : int.Parse(length["Content-Length:".Length..].Trim());
        var buffer = new byte[4096];
        while (left > 0)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(left, buffer.Length)));
            if (n == 0) return null;
            left -= n;
        }
        var parts = lines[0].Split(' ');
        return parts[0] + " " + parts[1];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
