using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The proxy that the environment names: taken, by CONNECT, for an https server elsewhere; never for a server on
/// this machine, so a password sent over plain http to the embedded sandbox never passes through one.
/// </summary>
public sealed class ProxyTests
{
    /// <summary>A proxy on 127.0.0.1 that keeps the first line of every connection and refuses it with 502.</summary>
    private sealed class RecordingProxy : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<string> _lines = new();

        public RecordingProxy()
        {
            _listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(AcceptAll);
        }

        public string Address { get; }

        public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

        private async Task AcceptAll()
        {
            while (true)
            {
                Socket socket;
                try { socket = await _listener.AcceptSocketAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    using (socket)
                    {
                        var line = new StringBuilder();
                        var one = new byte[1];
                        try
                        {
                            while (await socket.ReceiveAsync(one) == 1 && one[0] != '\n') line.Append((char)one[0]);
                            lock (_lines) _lines.Add(line.ToString().TrimEnd('\r'));
                            await socket.SendAsync("HTTP/1.1 502 Bad Gateway\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
                        }
                        catch (SocketException) { }
                    }
                });
            }
        }

        public void Dispose() => _listener.Stop();
    }

    [Theory]
    [InlineData("http_proxy")]
    [InlineData("HTTP_PROXY")]
    [InlineData("all_proxy")]
    [InlineData("ALL_PROXY")]
    [InlineData("https_proxy")]
    public void The_sign_in_to_the_embedded_sandbox_never_goes_through_a_proxy(string variable)
    {
        using var proxy = new RecordingProxy();
        using var c = ClientProcess.StartWithEnvironment(new Dictionary<string, string> { [variable] = proxy.Address }, "--headless", "--automation");

        c.SignIn("demouser", "tilvo1234");

        Assert.Empty(proxy.Lines);
        Assert.Equal("DashboardScene", c.Screen());
        c.Ok(new { cmd = "quit" });
    }

    // A server elsewhere is reached through the https proxy by a tunnel, so the proxy sees where, never what.
    [Theory]
    [InlineData("https_proxy")]
    [InlineData("ALL_PROXY")]
    public void An_https_server_elsewhere_is_reached_through_the_proxy_by_CONNECT(string variable)
    {
        using var proxy = new RecordingProxy();
        using var c = ClientProcess.StartWithEnvironment(new Dictionary<string, string> { [variable] = proxy.Address },
            "--headless", "--automation", "--base-address", "https://wallet.tilvo.test/");

        c.SignIn("demouser", "tilvo1234");

        Assert.Equal(["CONNECT wallet.tilvo.test:443 HTTP/1.1"], proxy.Lines);
        Assert.Equal("네트워크에 문제가 있습니다. 연결 상태를 확인해 주세요", c.CloseAlert());
        c.Ok(new { cmd = "quit" });
    }
}
