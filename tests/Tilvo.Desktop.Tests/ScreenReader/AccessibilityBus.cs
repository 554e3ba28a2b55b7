using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A private session bus with the desktop's accessibility bus beside it, as at-spi-bus-launcher (Debian's
/// at-spi2-core) serves it: the client finds it through org.a11y.Bus as on a desktop. The launcher is given no
/// display, so it marks no X screen that other tests share.
/// </summary>
public sealed class AccessibilityBus : IDisposable
{
    public const string Launcher = "/usr/libexec/at-spi-bus-launcher";
    private readonly PrivateSessionBus _session = new();
    private readonly Process _launcher;
    // The launcher puts the accessibility bus's socket here; without a folder of its own it would be the same for
    // every test that runs at once.
    private readonly string _runtime = Directory.CreateTempSubdirectory("tilvo-a11y-").FullName;
    private readonly int _registry;

    public AccessibilityBus()
    {
        var psi = new ProcessStartInfo(Launcher) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--launch-immediately");
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = _session.Address;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("AT_SPI_BUS_ADDRESS");
        psi.Environment["XDG_RUNTIME_DIR"] = _runtime;
        _launcher = Process.Start(psi)!;
        _launcher.BeginErrorReadLine();
        _launcher.BeginOutputReadLine();
        Address = WaitForAddress();
        _registry = RegistryProcess();
    }

    // The registry is started by the accessibility bus on demand, outside the launcher's process tree: it is
    // looked up to be ended with the rest.
    private int RegistryProcess()
    {
        using var bus = new DBusConnection(Address);
        bus.ConnectAsync().AsTask().Wait(5000);
        MessageBuffer start, owner;
        using (var w = bus.GetMessageWriter())
        {
            w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "StartServiceByName", "su");
            w.WriteString("org.a11y.atspi.Registry");
            w.WriteUInt32(0);
            start = w.CreateMessage();
        }
        bus.CallMethodAsync(start).Wait(10000);
        using (var w = bus.GetMessageWriter())
        {
            w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetConnectionUnixProcessID", "s");
            w.WriteString("org.a11y.atspi.Registry");
            owner = w.CreateMessage();
        }
        var pid = bus.CallMethodAsync(owner, static (Message m, object? _) => m.GetBodyReader().ReadUInt32());
        return pid.Wait(10000) ? (int)pid.Result : 0;
    }

    public string SessionAddress => _session.Address;
    /// <summary>The accessibility bus's own address, as org.a11y.Bus gives it.</summary>
    public string Address { get; }

    /// <summary>What the client's process needs to find the buses as on a desktop.</summary>
    public Dictionary<string, string> ClientEnvironment => new() { ["DBUS_SESSION_BUS_ADDRESS"] = SessionAddress, ["AT_SPI_BUS_ADDRESS"] = "" };

    private string WaitForAddress()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        Exception? last = null;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var bus = new DBusConnection(_session.Address);
                bus.ConnectAsync().AsTask().Wait(5000);
                using var w = bus.GetMessageWriter();
                w.WriteMethodCallHeader("org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress");
                var call = bus.CallMethodAsync(w.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadString());
                if (call.Wait(5000) && call.Result.Length > 0) return call.Result;
            }
            catch (AggregateException e) { last = e.GetBaseException(); }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("at-spi-bus-launcher gave no accessibility bus", last);
    }

    public void Dispose()
    {
        if (_registry > 0)
            try { using var registry = Process.GetProcessById(_registry); registry.Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
        try { if (!_launcher.HasExited) _launcher.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _launcher.WaitForExit();
        _launcher.Dispose();
        _session.Dispose();
        try { Directory.Delete(_runtime, recursive: true); } catch (IOException) { }
    }
}
