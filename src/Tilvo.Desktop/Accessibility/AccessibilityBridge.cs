using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

/// <summary>
/// Lets screen readers read and work the window over AT-SPI2: the application registers on the desktop's
/// accessibility bus and serves its widget tree from snapshots that the frame loop publishes whenever the tree
/// changed, announcing each change as it is published. It connects off the window's thread; without a session
/// bus or an accessibility bus the window runs as ever and the log says once why nobody can read it.
/// </summary>
public sealed class AccessibilityBridge : IDisposable
{
    public const string ToolkitName = "Tilvo";
    private static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(5);
    // A tree that changes frame after frame (a scrolled list, a fade) is published at most this often; a change
    // after a quiet spell is published with its own frame.
    private static readonly TimeSpan PublishInterval = TimeSpan.FromMilliseconds(100);

    private readonly UiHost _host;
    private readonly Log _log;
    private readonly Func<(int X, int Y)> _windowOrigin;
    private readonly SnapshotBuilder _builder;
    private readonly TaskCompletionSource _firstSnapshot = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stop = new();
    private DBusConnection? _connection;
    private AccessibleSnapshot? _snapshot;
    // Read on the window's thread only.
    private long _revision = -1;
    private (bool, bool) _windowState;
    private long _published;
    private Timer? _catchUp;
    private volatile bool _serving;
    private bool _started;

    public AccessibilityBridge(UiHost host, Log log, string version, Func<(int X, int Y)> windowOrigin)
    {
        _host = host;
        _log = log;
        _windowOrigin = windowOrigin;
        Version = version;
        Actions = new AccessibleActions(host);
        _builder = new SnapshotBuilder(host, ToolkitName);
    }

    /// <summary>Starts connecting in the background, on the window's thread; its frames publish the tree once connected.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        _host.FrameDone += OnFrame;
        _ = Task.Run(ConnectAsync);
    }

    internal AccessibleSnapshot? Snapshot => Volatile.Read(ref _snapshot);
    internal AccessibleActions Actions { get; }
    internal string Version { get; }
    internal string UniqueName { get; private set; } = "";
    /// <summary>The registry's desktop object, the application's parent.</summary>
    internal (string Bus, string Path) Desktop { get; private set; } = (AtSpi.Registry, AtSpi.RootPath);
    internal int ApplicationId { get; set; }
    /// <summary>The registry's own connection, known once it has embedded the application.</summary>
    internal string? RegistryName { get; private set; }
    /// <summary>
    /// Whether an assistive tool other than the registry has asked anything: a desktop keeps its accessibility bus
    /// up with no screen reader running, and what the bridge does to the window itself waits for one.
    /// </summary>
    internal bool ReaderSeen { get => _readerSeen; set => _readerSeen = value; }
    private volatile bool _readerSeen;

    private async Task ConnectAsync()
    {
        string? address;
        try { address = await AccessibilityBusAddressAsync(); }
        catch (Exception e)
        {
            _log.Info("Screen readers cannot read the window: the accessibility bus's address was not given (" + Reason(e) + ").");
            return;
        }
        if (address is null) return;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(ConnectLimit, _stop.Token);
            UniqueName = connection.UniqueName ?? "";
            connection.AddMethodHandler(new AtSpiObjects(this));
            connection.AddMethodHandler(new AtSpiCache(this));
            _connection = connection;
            // The first snapshot is there before the registry is told of the application and asks about it.
            _serving = true;
            _host.Context.WakeUp();
            await _firstSnapshot.Task.WaitAsync(ConnectLimit, _stop.Token);
            (Desktop, RegistryName) = await connection.CallMethodAsync(EmbedCall(connection), static (Message m, object? _) =>
            {
                var r = m.GetBodyReader();
                r.AlignStruct();
                return ((r.ReadString(), r.ReadObjectPathAsString()), m.SenderAsString);
            }).WaitAsync(ConnectLimit, _stop.Token);
            _log.Info("Screen readers can read the window: registered on the accessibility bus.");
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
        catch (Exception e)
        {
            _serving = false;
            _connection = null;
            connection.Dispose();
            _log.Info("Screen readers cannot read the window: the accessibility bus cannot be reached (" + Reason(e) + ").");
        }
    }

    private static string Reason(Exception e) => e is TimeoutException ? "no answer in time" : e.Message;

    /// <summary>AT_SPI_BUS_ADDRESS, else what the session bus's accessibility service says; null (logged) when there is none.</summary>
    private async Task<string?> AccessibilityBusAddressAsync()
    {
        if (Environment.GetEnvironmentVariable("AT_SPI_BUS_ADDRESS") is { Length: > 0 } given) return given;
        if (DesktopNotifier.SessionBusAddress() is not { } session)
        {
            _log.Info("Screen readers cannot read the window: there is no session bus.");
            return null;
        }
        using var bus = new DBusConnection(session);
        await bus.ConnectAsync().AsTask().WaitAsync(ConnectLimit, _stop.Token);
        MessageBuffer call;
        {
            using var w = bus.GetMessageWriter();
            w.WriteMethodCallHeader(destination: "org.a11y.Bus", path: "/org/a11y/bus", @interface: "org.a11y.Bus", member: "GetAddress");
            call = w.CreateMessage();
        }
        return await bus.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadString())
            .WaitAsync(ConnectLimit, _stop.Token);
    }

    private static MessageBuffer EmbedCall(DBusConnection connection)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(destination: AtSpi.Registry, path: AtSpi.RootPath, @interface: AtSpi.Socket, member: "Embed", signature: "(so)");
        w.WriteStructureStart();
        w.WriteString(connection.UniqueName ?? "");
        w.WriteObjectPath(AtSpi.RootPath);
        return w.CreateMessage();
    }

    // On the window's thread, after every frame: a tree that changed is published and its changes announced.
    private void OnFrame()
    {
        if (!_serving) return;
        var windowState = (_host.WindowFocused, _host.Paused);
        if (_host.Revision == _revision && windowState == _windowState) return;
        var since = System.Diagnostics.Stopwatch.GetElapsedTime(_published);
        if (since < PublishInterval && _snapshot is not null)
        {
            // Too soon after the last one: a frame once the interval is up publishes what changed meanwhile.
            (_catchUp ??= new Timer(_ => _host.Context.WakeUp())).Change(PublishInterval - since, Timeout.InfiniteTimeSpan);
            return;
        }
        _published = System.Diagnostics.Stopwatch.GetTimestamp();
        _revision = _host.Revision;
        _windowState = windowState;
        var before = _snapshot;
        var after = _builder.Build(_windowOrigin());
        Volatile.Write(ref _snapshot, after);
        _firstSnapshot.TrySetResult();
        if (before is null) return;
        FocusIntoNewDialog(before, after);
        var changes = SnapshotChanges.Between(before, after, _builder.Forget);
        if (_connection is { } connection)
            foreach (var e in changes) Send(connection, e);
    }

    // A dialog, an alert or the PIN pad that has just opened takes the focus, so a screen reader reads it out
    // at once; one whose own input took the focus already keeps that.
    private void FocusIntoNewDialog(AccessibleSnapshot before, AccessibleSnapshot after)
    {
        if (!ReaderSeen) return;
        foreach (var (id, node) in after.Nodes)
        {
            if (before.Nodes.ContainsKey(id) || node.Role is not (AtSpi.Role.Dialog or AtSpi.Role.Alert) || node.Widget is not { } dialog) continue;
            if (!_host.Input.OnTopLayer(dialog)) continue;
            for (var w = _host.Input.Focused; w is not null; w = w.Parent)
                if (w == dialog) return;
            if (_host.Input.FocusOrder().FirstOrDefault() is { } first) Actions.Focus(first);
            return;
        }
    }

    private void Send(DBusConnection connection, AccessibleEvent e)
    {
        MessageBuffer signal;
        var w = connection.GetMessageWriter();
        try
        {
            w.WriteSignalHeader(destination: null, path: AccessibleNode.PathOf(e.Source), @interface: e.Interface, member: e.Member,
                signature: AtSpi.EventSignature);
            w.WriteString(e.Detail);
            w.WriteInt32(e.Detail1);
            w.WriteInt32(e.Detail2);
            if (e.Child >= 0)
            {
                w.WriteSignature("(so)");
                w.WriteStructureStart();
                w.WriteString(UniqueName);
                w.WriteObjectPath(AccessibleNode.PathOf(e.Child));
            }
            else if (e.Text is not null) w.WriteVariantString(e.Text);
            else w.WriteVariantInt32(0);
            w.WriteDictionaryEnd(w.WriteDictionaryStart());
            signal = w.CreateMessage();
        }
        finally { w.Dispose(); }
        connection.TrySendMessage(signal);
    }

    public void Dispose()
    {
        _host.FrameDone -= OnFrame;
        _serving = false;
        _catchUp?.Dispose();
        _stop.Cancel();
        _connection?.Dispose();
    }
}
