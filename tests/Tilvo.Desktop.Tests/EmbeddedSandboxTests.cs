using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Tilvo.Desktop.Tests;

/// <summary>The sandbox runs inside the client's process: nothing it does or suffers may change how that process lives and ends.</summary>
public sealed class EmbeddedSandboxTests
{
    /// <summary>
    /// A flood of connections must neither stop the sandbox answering nor take the client down. The client runs with
    /// a small open-file limit, and three times that many connections are opened to its sandbox and left idle or
    /// trickling bytes of a request that never ends.
    /// </summary>
    [Fact]
    public async Task After_a_flood_of_idle_and_trickling_connections_the_user_still_signs_in()
    {
        // Room for the flood on this side too: this process holds every connection it opens.
        int clientFiles = (int)Math.Min(1024, OwnOpenFileLimit() / 4);
        int flood = clientFiles * 3;
        using var c = ClientProcess.StartWithOpenFileLimit(clientFiles, "--headless", "--automation");
        Assert.Equal("LoginScene", c.Screen());
        var address = new Uri(Regex.Match(c.Stderr, @"Sandbox server on (\S+)").Groups[1].Value);

        var sockets = new List<Socket>();
        using var stop = new CancellationTokenSource();
        Task trickling = Task.CompletedTask;
        try
        {
            for (int opened = 0; opened < flood; opened += 200)
                sockets.AddRange((await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Open(address)))).OfType<Socket>());
            // A quarter sends a request head byte by byte, a byte every half second, and never ends it.
            var slow = sockets.Where((_, i) => i % 4 == 0).ToList();
            foreach (var s in slow) Write(s, "GET / HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: ");
            trickling = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    foreach (var s in slow) Write(s, "a");
                    await Task.Delay(500);
                }
            });

            Assert.True(c.IsRunning, "the client ended during the flood\n" + c.Stderr);
            c.SignIn("demouser", "tilvo1234");

            Assert.Equal("DashboardScene", c.Screen());
            Assert.True(c.IsRunning, c.Stderr);
            // The flood was held to the sandbox's limit: it closed most of these connections rather than keep them.
            int stillOpen = sockets.Count(IsOpen);
            Assert.True(stillOpen <= clientFiles / 2, $"{stillOpen} of {sockets.Count} connections are still open");
        }
        finally
        {
            stop.Cancel();
            await trickling;
            foreach (var s in sockets) s.Dispose();
        }
        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }

    [Fact]
    public void The_client_with_its_sandbox_ends_on_SIGTERM()
    {
        using var c = ClientProcess.Start("--headless", "--automation");
        Assert.Equal("LoginScene", c.Screen());

        c.Terminate();

        Assert.Equal(128 + 15, c.WaitForExit());
    }

    /// <summary>A connection to the sandbox, or null if it was not taken within a few seconds.</summary>
    private static async Task<Socket?> Open(Uri address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await socket.ConnectAsync(address.Host, address.Port, limit.Token);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }

    private static void Write(Socket s, string text)
    {
        try { s.Send(Encoding.ASCII.GetBytes(text), SocketFlags.None); }
        catch (SocketException) { } // closed by the sandbox
        catch (ObjectDisposedException) { }
    }

    /// <summary>Whether the sandbox still keeps the connection: an idle one becomes readable only when it is closed.</summary>
    private static bool IsOpen(Socket s)
    {
        try { return !s.Poll(0, SelectMode.SelectRead); }
        catch (SocketException) { return false; }
    }

    private static long OwnOpenFileLimit()
    {
        string line = File.ReadLines("/proc/self/limits").First(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        string soft = line["Max open files".Length..].TrimStart().Split(' ')[0];
        return soft == "unlimited" ? 1 << 20 : long.Parse(soft);
    }
}
