using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A loopback proxy between the client and a server that loses answers on purpose, as a flaky connection does:
/// for a chosen endpoint it drops the request before forwarding it, or forwards it and then drops, cuts or
/// stalls the answer. Every other request passes whole. One request per connection: each is forwarded with
/// "Connection: close", so the client opens a fresh connection for the next.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    public enum Fault
    {
        /// <summary>The request is read and the connection closed: the server never hears of it.</summary>
        DropBeforeForwarding,
        /// <summary>The server answers; the connection is closed before a byte of the answer goes back.</summary>
        DropAnswer,
        /// <summary>The answer's head and half its body go back, then the connection is closed.</summary>
        CutAnswer,
        /// <summary>The server answers; nothing goes back until the client gives up.</summary>
        StallAnswer,
    }

    private readonly TcpListener _listener;
    private readonly Uri _upstream;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Queue<Fault>> _next = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Fault> _always = new(StringComparer.Ordinal);
    private readonly List<(string Endpoint, Fault? Fault)> _seen = new();
    private readonly object _gate = new();

    public FaultProxy(Uri upstream)
    {
        _upstream = upstream;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Accept();
    }

    public Uri BaseAddress { get; }

    /// <summary>The next request to <paramref name="endpoint"/> meets <paramref name="fault"/>; later ones pass.</summary>
    public FaultProxy Next(string endpoint, Fault fault)
    {
        lock (_gate)
        {
            if (!_next.TryGetValue(endpoint, out var queue)) _next[endpoint] = queue = new();
            queue.Enqueue(fault);
        }
        return this;
    }

    /// <summary>Every request to <paramref name="endpoint"/> meets <paramref name="fault"/> from now on.</summary>
    public FaultProxy Always(string endpoint, Fault fault)
    {
        lock (_gate) _always[endpoint] = fault;
        return this;
    }

    /// <summary>The endpoints asked so far, in order, with the fault each met.</summary>
    public IReadOnlyList<(string Endpoint, Fault? Fault)> Seen { get { lock (_gate) return _seen.ToArray(); } }

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                if (await ReadRequest(stream) is not var (head, body, endpoint)) return;
                Fault? fault;
                lock (_gate)
                {
                    fault = _next.TryGetValue(endpoint, out var queue) && queue.Count > 0 ? queue.Dequeue()
                        : _always.TryGetValue(endpoint, out var always) ? always : null;
                    _seen.Add((endpoint, fault));
                }
                if (fault == Fault.DropBeforeForwarding) return;
                byte[] answer = await Forward(head, body);
                switch (fault)
                {
                    case Fault.DropAnswer:
                        return;
                    case Fault.CutAnswer:
                        int headEnd = IndexOf(answer, "\r\n\r\n"u8) + 4;
                        await stream.WriteAsync(answer.AsMemory(0, headEnd + (answer.Length - headEnd) / 2), _stop.Token);
                        return;
                    case Fault.StallAnswer:
                        // Held until the client's time limit ends the request and it closes the connection.
                        await stream.ReadAtLeastAsync(new byte[1], 1, throwOnEndOfStream: false, _stop.Token);
                        return;
                    default:
                        await stream.WriteAsync(answer, _stop.Token);
                        return;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    /// <summary>The request's head with "Connection: close", its body, and the endpoint's name; null when the client went away.</summary>
    private async Task<(byte[] Head, byte[] Body, string Endpoint)?> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int headEnd;
        while ((headEnd = IndexOf(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), "\r\n\r\n"u8)) < 0)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) return null;
            buffer.Write(chunk, 0, n);
        }
        var all = buffer.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        int length = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(p => int.Parse(p[1].Trim())).FirstOrDefault();
        var body = new MemoryStream();
        body.Write(all, headEnd + 4, all.Length - headEnd - 4);
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(chunk, _stop.Token);
            if (n == 0) return null;
            body.Write(chunk, 0, n);
        }
        string target = lines[0].Split(' ')[1];
        string path = target.Split('?')[0];
        string endpoint = path[(path.LastIndexOf('/') + 1)..];
        var kept = lines.Where((l, i) => i == 0 || !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)).Append("Connection: close");
        return (Encoding.ASCII.GetBytes(string.Join("\r\n", kept) + "\r\n\r\n"), body.ToArray(), endpoint);
    }

    /// <summary>Sends the request to the server and reads its whole answer, which ends when the server closes.</summary>
    private async Task<byte[]> Forward(byte[] head, byte[] body)
    {
        using var upstream = new TcpClient();
        await upstream.ConnectAsync(_upstream.Host, _upstream.Port, _stop.Token);
        var stream = upstream.GetStream();
        await stream.WriteAsync(head, _stop.Token);
        await stream.WriteAsync(body, _stop.Token);
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer, _stop.Token);
        return answer.ToArray();
    }

    private static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> what) => data.IndexOf(what);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
