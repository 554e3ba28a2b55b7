using System.Net;
using System.Net.Sockets;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The sandbox of a first window that a second one joins (<c>--join PORT</c>): both windows then share one
/// ledger, so a shop in one is paid by a payer in the other.
/// </summary>
public static class JoinedSandbox
{
    public const int DefaultPort = 5080;
    /// <summary>How long a second window waits for the first one's sandbox, started at the same moment, to listen.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    public static Uri Address(int port) => new($"http://127.0.0.1:{port}/");

    /// <summary>
    /// Waits until something listens on the port (for at most <paramref name="limit"/>); false when nothing came.
    /// The window opens either way, and its first request then says that the server cannot be reached.
    /// </summary>
    public static bool WaitFor(int port, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        bool told = false;
        while (true)
        {
            try
            {
                using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                if (!told) Console.Error.WriteLine($"tilvo: waiting for the first window's sandbox on port {port}");
                told = true;
                Thread.Sleep(250);
            }
            catch (SocketException)
            {
                Console.Error.WriteLine($"tilvo: nothing listens on port {port}; is the first window running (./run.sh --sandbox-port {port})?");
                return false;
            }
        }
    }
}
