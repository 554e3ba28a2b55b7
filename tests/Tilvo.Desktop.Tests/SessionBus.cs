using System.Diagnostics;
using System.Threading.Channels;
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A session bus of the test's own: a dbus-daemon listening on a socket in a fresh folder. It starts no
/// services on demand, so a notification daemon installed on the machine never stands in for the test's.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder = Directory.CreateTempSubdirectory("tilvo-bus-").FullName;

    public PrivateSessionBus()
    {
        string config = Path.Combine(_folder, "session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_folder, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // With --nofork the daemon stays in the process started here, so Dispose can kill it;
        // --print-address makes it write its address to standard output.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        var line = _daemon.StandardOutput.ReadLineAsync();
        // Waits at most 10 seconds. A daemon that exits without printing closes the stream, which
        // gives a null line and lands in the same exception.
        if (!line.Wait(10000) || string.IsNullOrEmpty(line.Result)) throw new InvalidOperationException("dbus-daemon gave no address");
        Address = line.Result.Trim();
    }

    public string Address { get; }

    public void Dispose()
    {
        if (!_daemon.HasExited) _daemon.Kill();
        // The folder holds the daemon's socket and configuration, so it is deleted only after the
        // process has gone.
        _daemon.WaitForExit();
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>A Notify call as the notification service received it.</summary>
public sealed record NotifyCall(string AppName, uint ReplacesId, string Icon, string Summary, string Body,
    string[] Actions, Dictionary<string, VariantValue> Hints, int Timeout);

/// <summary>
/// The desktop's notification service as a test stands it in: it owns org.freedesktop.Notifications on a bus,
/// says it reads markup in bodies (unless told otherwise), and keeps every Notify call.
/// </summary>
public sealed class FakeNotificationService : IPathMethodHandler, IDisposable
{
    private const string Interface = "org.freedesktop.Notifications";
    private readonly DBusConnection _connection;
    /// <summary>
    /// Unbounded, so a call that arrives before the test asks for it is kept, and calls come out in
    /// the order they were received.
    /// </summary>
    private readonly Channel<NotifyCall> _calls = Channel.CreateUnbounded<NotifyCall>();
    private uint _lastId;

    private FakeNotificationService(DBusConnection connection) { _connection = connection; }

    public static async Task<FakeNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new FakeNotificationService(connection);
        // The handler is in place before the name is requested, so a client that finds the name
        // also finds someone to answer.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(Interface, RequestNameOptions.None);
        return service;
    }

    /// <summary>What the service says it can do, asked at any time.</summary>
    public string[] Capabilities { get; set; } = ["body", "body-markup"];

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    /// <summary>The next Notify call, within the time given.</summary>
    public async Task<NotifyCall> NextCall(TimeSpan within) => await _calls.Reader.ReadAsync().AsTask().WaitAsync(within);

    /// <summary>
    /// Peeks without taking the call out, so NextCall can still return it. It tells only what has
    /// arrived so far and does not wait.
    /// </summary>
    public bool AnyMoreCalls => _calls.Reader.TryPeek(out _);

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.InterfaceAsString != Interface) { context.ReplyUnknownMethodError(); return default; }
        switch (context.Request.MemberAsString)
        {
            case "GetCapabilities":
            {
                using var writer = context.CreateReplyWriter("as");
                writer.WriteArray(Capabilities);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "Notify":
            {
                var r = context.Request.GetBodyReader();
                var call = new NotifyCall(r.ReadString(), r.ReadUInt32(), r.ReadString(), r.ReadString(), r.ReadString(),
                    r.ReadArrayOfString(), r.ReadDictionaryOfStringToVariantValue(), r.ReadInt32());
                _calls.Writer.TryWrite(call);
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(++_lastId);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>
    /// The bus releases a name when its owner disconnects, so closing the connection also gives up
    /// the notification name.
    /// </summary>
    public void Dispose() => _connection.Dispose();
}
