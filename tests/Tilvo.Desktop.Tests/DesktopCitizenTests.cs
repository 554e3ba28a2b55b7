using System.Buffers.Binary;
using System.Diagnostics;
using Tilvo.Desktop.Platform;

namespace Tilvo.Desktop.Tests;

/// <summary>The client among the desktop's programs: its version, its launcher entry and icon, its window's title and icon.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DesktopCitizenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees files installed by another,
    /// and Dispose removes the directory afterwards.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("tilvo-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static string Client => Path.Combine(AppContext.BaseDirectory, "Tilvo.Desktop");

    /// <summary>Runs a program to its end; returns its exit code, standard output and standard error.</summary>
    private static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        // Passing arguments through ArgumentList keeps one with spaces whole.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{program} is needed: run the tests through ./test.sh, which installs it");
        }
        using (p)
        {
            // Standard error is drained in the background while standard output is read. Reading
            // one after the other could hang once the program fills the pipe nobody is reading.
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(30000), $"{program} did not finish");
            return (p.ExitCode, output, err.Result);
        }
    }

    [Fact]
    public void Version_prints_the_version_the_sign_in_sends_and_exits_0()
    {
        var (code, output, _) = Run(Client, ["--version"]);
        Assert.Equal(0, code);

        // No server is needed behind this address: the test reads the version label on the first
        // screen and never signs in.
        using var client = ClientProcess.Start("--headless", "--automation", "--base-address", "http://127.0.0.1:9/");
        string shown = client.TextOf("version_number");
        client.Ok(new { cmd = "quit" });
        Assert.Equal(new AssemblyAppInfo().Version, shown);
        // The printed text must be the version and one newline, with nothing before or after it.
        Assert.Equal(shown + "\n", output);
    }

    private Dictionary<string, string> Entry(string dataHome)
    {
        var lines = File.ReadAllLines(Path.Combine(dataHome, "applications", DesktopInstall.EntryName));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splitting at the first equals sign only keeps any later ones in the value. A repeated
        // key makes ToDictionary throw, so a doubled entry fails the test here.
        return lines.Skip(1).Where(l => l.Length > 0).Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Install_puts_a_valid_entry_that_starts_this_client_and_its_icons_into_the_XDG_data_directory(bool xdgSet)
    {
        // A relative XDG_DATA_HOME is not one the XDG rules accept: the default under the home directory serves.
        string dataHome = xdgSet ? Path.Combine(_home, "data") : Path.Combine(_home, ".local", "share");
        // HOME points at the temporary directory in both cases, so falling back to the default
        // never touches the real home of whoever runs the tests.
        var env = new Dictionary<string, string> { ["HOME"] = _home, ["XDG_DATA_HOME"] = xdgSet ? dataHome : "relative/data" };

        var (code, output, err) = Run(Client, ["--install"], env);

        Assert.True(code == 0, err);
        var entry = Entry(dataHome);
        Assert.Equal(("Application", "Tilvo", DesktopInstall.IconName, "false"), (entry["Type"], entry["Name"], entry["Icon"], entry["Terminal"]));
        // The path is compared with plain quotes around it, which holds only while the test's
        // output directory contains none of the characters that ExecArgument escapes.
        Assert.Equal("\"" + Client + "\"", entry["Exec"]);
        Assert.True(File.Exists(entry["TryExec"]) && File.GetUnixFileMode(entry["TryExec"]).HasFlag(UnixFileMode.UserExecute));
        foreach (int size in AppIcon.InstalledSizes)
        {
            var icon = Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", "tilvo.png");
            Assert.Contains(icon, output);
            var bytes = File.ReadAllBytes(icon);
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so the width is at byte 16 and the height at byte 20, both big-endian.
            Assert.Equal((size, size), (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20))));
        }
        var (valid, said, complaint) = Run("desktop-file-validate", [Path.Combine(dataHome, "applications", "tilvo.desktop")]);
        // Exit code 0 is not enough: anything the validator writes to standard output fails the
        // test too.
        Assert.True(valid == 0 && said.Length == 0, said + complaint);

        // Installing again replaces what is there and leaves nothing half-written beside it.
        Assert.Equal(0, Run(Client, ["--install"], env).Code);
        Assert.Empty(Directory.EnumerateFiles(dataHome, "*.new", SearchOption.AllDirectories));
    }

    // Something planted where the install writes: at the names it used to write first (the target's name with
    // ".new") and at the targets themselves. A link is neither followed nor opened, a FIFO never holds it up.
    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public async Task Install_never_writes_through_a_link_or_opens_a_FIFO_planted_beside_its_files(string plant)
    {
        string dataHome = Path.Combine(_home, "data");
        var env = new Dictionary<string, string> { ["HOME"] = _home, ["XDG_DATA_HOME"] = dataHome };
        string victim = Path.Combine(_home, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var targets = AppIcon.InstalledSizes
            .Select(size => Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", "tilvo.png"))
            .Append(Path.Combine(dataHome, "applications", DesktopInstall.EntryName)).ToList();
        var planted = targets.Select(t => t + ".new").Append(targets[0]).ToList();
        foreach (var at in planted)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(at)!);
            if (plant == "link") File.CreateSymbolicLink(at, victim);
            else Assert.Equal(0, Run("mkfifo", [at]).Code);
        }

        var psi = new ProcessStartInfo(Client, "--install") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var install = Process.Start(psi)!;
        var err = install.StandardError.ReadToEndAsync();
        bool ended = install.WaitForExit(20000);
        if (!ended) install.Kill();

        Assert.True(ended, "--install hung on what was planted");
        Assert.True(install.ExitCode == 0, await err);
        Assert.Equal("keep me", File.ReadAllText(victim));
        foreach (var target in targets)
        {
            // A file of its own with content: no link, and no FIFO (which has no length).
            var info = new FileInfo(target);
            Assert.True(info.LinkTarget is null && info.Length > 0, target + " is not a written file of its own");
        }
        // What stood at the old temporary names is left as it was, and nothing of the install's own is left over.
        foreach (var at in planted.Take(targets.Count))
            Assert.True(plant == "link" ? new FileInfo(at).LinkTarget == victim : File.Exists(at), at);
        Assert.Empty(Directory.EnumerateFiles(dataHome, ".*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Two layers of escaping apply. Quoting puts a backslash before a dollar sign, backtick,
    /// double quote or backslash, and the entry's string rules then double every backslash. So a
    /// dollar sign gets two in front, and one backslash in the path becomes four. A percent sign is
    /// doubled, since a single one would begin a field code.
    /// </summary>
    [Theory]
    [InlineData("/opt/tilvo/Tilvo.Desktop", "\"/opt/tilvo/Tilvo.Desktop\"")]
    [InlineData("/home/kim/my apps/Tilvo", "\"/home/kim/my apps/Tilvo\"")]
    [InlineData("/home/kim/100%/$HOME/`x`/\"q\"", "\"/home/kim/100%%/\\\\$HOME/\\\\`x\\\\`/\\\\\"q\\\\\"\"")]
    [InlineData("/home/kim/back\\slash", "\"/home/kim/back\\\\\\\\slash\"")]
    public void The_program_path_stays_one_argument_of_Exec_whatever_it_holds(string path, string exec)
    {
        Assert.Equal(exec, DesktopInstall.ExecArgument(path));
        Assert.Contains("\nExec=" + exec + "\n", DesktopInstall.Entry(path));
    }

    /// <summary>
    /// The second path holds a newline, which would end the Exec line early and start another one
    /// with a different program.
    /// </summary>
    [Theory]
    [InlineData("relative/Tilvo")]
    [InlineData("/opt/tilvo\nExec=/bin/sh")]
    public void A_path_that_cannot_be_written_as_one_entry_is_refused(string path) =>
        Assert.Throws<ArgumentException>(() => DesktopInstall.Entry(path));

    [Fact]
    public void The_window_is_titled_Tilvo_and_carries_the_icon()
    {
        // On a display of its own, the title search below cannot match the window of another
        // client running at the same time.
        using var c = ClientProcess.StartOnOwnDisplay("--automation");
        Assert.Equal("LoginScene", c.Screen());
        var (display, auth) = c.OwnDisplay;
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["XAUTHORITY"] = auth };

        // With --sync the search waits until a matching window exists, so the test does not race
        // the window's creation. The anchors rule out longer titles.
        var (found, ids, _) = Run("xdotool", ["search", "--sync", "--name", "^Tilvo$"], env);
        Assert.Equal(0, found);
        string window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.Equal("Tilvo\n", Run("xdotool", ["getwindowname", window], env).Out);
        var (_, props, err) = Run("xprop", ["-id", window, "WM_CLASS", "_NET_WM_ICON"], env);
        Assert.Contains("WM_CLASS(STRING) = \"Tilvo\", \"Tilvo\"", props);
        // The message is cut to 300 characters at most, and Math.Min keeps the slice within range
        // when the output is shorter.
        Assert.True(props.Contains($"Icon ({AppIcon.WindowSize} x {AppIcon.WindowSize})"), props[..Math.Min(props.Length, 300)] + err);

        c.Ok(new { cmd = "quit" });
        Assert.Equal(0, c.WaitForExit());
    }
}
