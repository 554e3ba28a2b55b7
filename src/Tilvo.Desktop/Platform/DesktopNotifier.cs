using System.Threading.Channels;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Text;
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Raises notifications through the desktop's notification service (org.freedesktop.Notifications on the
/// session bus) and plays the chime. Everything runs on a worker of its own, each step within a time limit, so
/// a missing or hung bus never holds up the window; each reason for staying silent is logged once.
/// </summary>
public sealed class DesktopNotifier : INotifier, IDisposable
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string AppName = "Tilvo";
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(3), CallLimit = TimeSpan.FromSeconds(5);

    private readonly Log _log;
    private readonly string? _address;
    private readonly PaymentChime? _chime;
    private readonly Channel<(string Title, string Body)> _queue =
        Channel.CreateUnbounded<(string, string)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);
    private readonly Task _worker;
    private DBusConnection? _connection;
    private bool _noBus;

    /// <param name="address">The session bus's address; null when the desktop has none.</param>
    public DesktopNotifier(Log log, string? address, PaymentChime? chime)
    {
        _log = log;
        _address = address;
        _chime = chime;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>
    /// The session bus of this login: the address the session gives, else the per-user bus of systemd's
    /// user session when its socket is there; null when there is none.
    /// </summary>
    public static string? SessionBusAddress()
    {
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } given) return given;
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && File.Exists(Path.Combine(runtime, "bus")))
            return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }

    public void Notify(string title, string body) => _queue.Writer.TryWrite((title, body));

    private async Task RunAsync()
    {
        await foreach (var (title, body) in _queue.Reader.ReadAllAsync())
        {
            _chime?.Play();
            try { await RaiseAsync(title, body); }
            catch (Exception e) { TellOnce("failed", "A desktop notification failed: " + e.Message); }
        }
    }

    private async Task RaiseAsync(string title, string body)
    {
        if (await ConnectionAsync() is not { } connection) return;
        try
        {
            // The body is escaped whatever the service says it reads: a service may read markup without saying
            // so, or start to while the client runs. Hidden characters are spelt as the window spells them, so
            // a payer's name cannot start a paragraph of its own or turn the text around.
            var call = NotifyCall(connection, RichText.SpellHidden(title), EscapeMarkup(RichText.SpellHidden(body)));
            await connection.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).WaitAsync(CallLimit);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.freedesktop.DBus.Error.ServiceUnknown")
        {
            // The service may still start later, on the same bus: try again next time, say it once.
            TellOnce("service", "Desktop notifications are off: no notification service runs on the session bus.");
        }
        catch (TimeoutException)
        {
            TellOnce("timeout", "Desktop notifications are off: the notification service did not answer in time.");
            Disconnect();
        }
        catch (DBusConnectionClosedException e)
        {
            TellOnce("closed", "The session bus closed the connection: " + e.Message);
            Disconnect();
        }
    }

    private async Task<DBusConnection?> ConnectionAsync()
    {
        if (_connection is not null) return _connection;
        if (_noBus) return null;
        if (_address is null)
        {
            _noBus = true;
            TellOnce("bus", "Desktop notifications are off: there is no session bus.");
            return null;
        }
        var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(ConnectLimit);
            return _connection = connection;
        }
        catch (Exception e)
        {
            connection.Dispose();
            // An address that cannot be reached now will not come back in this run.
            _noBus = true;
            TellOnce("bus", "Desktop notifications are off: the session bus cannot be reached (" +
                (e is TimeoutException ? "no answer in time" : e.Message) + ").");
            return null;
        }
    }

    private void Disconnect()
    {
        _connection?.Dispose();
        _connection = null;
    }

    private static MessageBuffer NotifyCall(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify",
            signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0); // a new notification, replacing none
        writer.WriteString(""); // the icon comes from the desktop entry
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>()); // no actions
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["desktop-entry"] = "tilvo", // the launcher entry that --install writes, whose icon the service shows
            ["category"] = "transfer.complete",
            ["urgency"] = VariantValue.Byte(1),
        });
        writer.WriteInt32(-1); // the service's own time on screen
        return writer.CreateMessage();
    }

    /// <summary>
    /// A plain text made safe for a service that reads markup in the body: a payer's name such as
    /// "&lt;b&gt;x" shows as written and cannot style, link or pull in a picture.
    /// </summary>
    public static string EscapeMarkup(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal)
            .Replace(">", "&gt;", StringComparison.Ordinal).Replace("\"", "&quot;", StringComparison.Ordinal)
            .Replace("'", "&apos;", StringComparison.Ordinal);

    private void TellOnce(string reason, string line)
    {
        if (_told.Add(reason)) _log.Info(line);
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        // Whatever is still being sent gets a moment; the run is ending either way.
        _worker.Wait(TimeSpan.FromSeconds(1));
        Disconnect();
    }
}
