using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// An X display of the test's own, of a given screen size, run by a real window manager (openbox): windows get
/// a frame and a title bar, can be minimized and restored, and the root window says the desktop's work area.
/// The X server's own tools (xdotool, xwininfo, xprop, import) look at it from outside the client.
/// </summary>
public sealed partial class OpenboxDisplay : IDisposable
{
    private readonly Process _server;
    private Process _manager;
    // What each said on its error output, for a failure to show.
    private readonly System.Text.StringBuilder _serverOutput;
    private System.Text.StringBuilder _managerOutput;
    private ClientProcess? _client;

    /// <summary>
    /// How long a wait may last at most. Each one ends as soon as what it waits for has come, or a program it
    /// waits on has quit; this only stops a run that hangs. A machine busy with other builds and tests may take
    /// many seconds to start a server, a window manager or the client, and that is no failure.
    /// </summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(3);

    public string Display { get; }
    public (int Width, int Height) ScreenSize { get; }

    private readonly string _folder = Directory.CreateTempSubdirectory("tilvo-openbox-").FullName;

    private OpenboxDisplay(Process server, System.Text.StringBuilder serverOutput, string display, (int, int) size, int panel)
    {
        _server = server;
        _serverOutput = serverOutput;
        Display = display;
        ScreenSize = size;
        // A band kept free at the top of the screen, as a desktop's panel keeps it: the work area starts below it.
        string config = Path.Combine(_folder, "rc.xml");
        File.WriteAllText(config, Regex.Replace(File.ReadAllText("/etc/xdg/openbox/rc.xml"),
            @"(<margins>\s*<top>)\d+(</top>)", m => m.Groups[1].Value + panel + m.Groups[2].Value));
        string[] args = ["--sm-disable", "--config-file", config];
        _manager = Start("openbox", args, out _managerOutput);
        // Up once it has said it manages the screen and where the work area lies.
        Func<bool> managed = () => Try("xprop", "-root", "_NET_SUPPORTING_WM_CHECK", "_NET_WORKAREA").Out.Contains("_NET_WORKAREA(CARDINAL)");
        while (!managed() && !_manager.HasExited) Thread.Sleep(50);
        if (_manager.HasExited && !managed())
        {
            // Seldom, on a loaded machine, openbox quits at start without a word; it is started once more.
            // What it said and its exit code go to the test's output, so a pattern can still be seen.
            Console.Error.WriteLine($"openbox quit at start on {Display} ({ManagerExit()}); starting it again");
            _manager.Dispose();
            _manager = Start("openbox", args, out _managerOutput);
        }
        Until(managed, "openbox did not take the display");
    }

    // The manager's exit code and everything it wrote: waiting for the exit lets the output readers finish.
    private string ManagerExit()
    {
        _manager.WaitForExit();
        return $"exit code {_manager.ExitCode}: {Said(_managerOutput)}";
    }

    /// <summary>Starts the display and its window manager, with <paramref name="panel"/> pixels at the top left out of the work area.</summary>
    public static OpenboxDisplay Start(int width = 1280, int height = 1024, int panel = 0)
    {
        // The server picks a free display itself and writes its number once it accepts connections.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("Xvfb is needed: run the tests through ./test.sh, which installs it");
        }
        var said = Collect(server);
        // The line comes once the server is up, or the output ends because it quit.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(HangGuard) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!server.HasExited) server.Kill();
            throw new InvalidOperationException("Xvfb gave no display number: " + Said(said));
        }
        return new OpenboxDisplay(server, said, ":" + line.Result.Trim(), (width, height), panel);
    }

    /// <summary>What a program on this display needs: the display, and no cookie of another server's.</summary>
    public Dictionary<string, string> Environment => new() { ["DISPLAY"] = Display, ["XAUTHORITY"] = "/dev/null" };

    /// <summary>Starts the client in a window on this display, with these variables set besides.</summary>
    public ClientProcess StartClient(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var all = Environment;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) all[k] = v;
        return _client = ClientProcess.StartWithEnvironment(all, args);
    }

    private Process Start(string program, string[] args, out System.Text.StringBuilder said)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            said = Collect(p);
            return p;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(program + " is needed: run the tests through ./test.sh, which installs it");
        }
    }

    private static System.Text.StringBuilder Collect(Process p)
    {
        var said = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (said) said.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        return said;
    }

    private static string Said(System.Text.StringBuilder said) { lock (said) return said.ToString().Trim(); }

    /// <summary>Runs one of the X server's tools on this display.</summary>
    public (int Code, string Out, string Err) Try(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(program + " is needed: run the tests through ./test.sh, which installs it");
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(HangGuard), program + " did not finish");
            return (p.ExitCode, output, err.Result);
        }
    }

    public string Run(string program, params string[] args)
    {
        var (code, output, err) = Try(program, args);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} failed: {err}");
        return output;
    }

    /// <summary>The client's window: the one titled "Tilvo", once it is shown and the window manager has taken it.</summary>
    public string ClientWindow()
    {
        // The window exists hidden for a moment before it is shown at its size; a client starting on a busy
        // machine may take long to show it, one that quit never will.
        string window = "";
        Until(() => Try("xdotool", "search", "--onlyvisible", "--name", "^Tilvo$").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            is [var found, ..] && (window = found).Length > 0, "the client showed no window");
        Until(() => Run("xprop", "-id", window, "WM_STATE").Contains("window state: Normal"), "the window manager did not take the window");
        return window;
    }

    public void Minimize(string window)
    {
        Run("xdotool", "windowminimize", "--sync", window);
        Until(() => IsIconic(window), "the window manager did not minimize the window");
    }

    public void Restore(string window)
    {
        Run("xdotool", "windowactivate", "--sync", window);
        Until(() => !IsIconic(window), "the window manager did not restore the window");
    }

    public bool IsIconic(string window) => Run("xprop", "-id", window, "WM_STATE").Contains("window state: Iconic");

    /// <summary>Where the window's own area lies on the screen, as the X server has it.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var info = Run("xwininfo", "-id", window);
        int Field(string name) => int.Parse(Regex.Match(info, name + @":\s+(-?\d+)").Groups[1].Value);
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>The frame the window manager put around the window: left, right, top (the title bar) and bottom.</summary>
    public (int Left, int Right, int Top, int Bottom) FrameExtents(string window)
    {
        var m = FrameExtentsLine().Match(Run("xprop", "-id", window, "_NET_FRAME_EXTENTS"));
        Assert.True(m.Success, "the window manager put no frame around the window");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
    }

    [GeneratedRegex(@"= (\d+), (\d+), (\d+), (\d+)")]
    private static partial Regex FrameExtentsLine();

    /// <summary>Writes the X server's picture of the whole screen, as a person sees it, to a PNG file.</summary>
    public void Picture(string path) => Run("import", "-window", "root", path);

    /// <summary>
    /// Waits until the condition holds. It fails at once when the X server, openbox or the client started here
    /// has quit, saying what they said, and otherwise only a run that hangs (<see cref="HangGuard"/>).
    /// </summary>
    public void Until(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow + HangGuard;
        while (!condition())
        {
            if (_server.HasExited) Assert.Fail($"{what}: the X server on {Display} quit: {Said(_serverOutput)}");
            if (_manager.HasExited) Assert.Fail($"{what}: openbox quit, {ManagerExit()}");
            if (_client is { IsRunning: false } client) Assert.Fail($"{what}: the client quit: {client.Stderr}");
            Assert.True(DateTime.UtcNow < end, $"{what} in {HangGuard.TotalMinutes} minutes; openbox said: {Said(_managerOutput)}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(10000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        Directory.Delete(_folder, recursive: true);
    }
}
