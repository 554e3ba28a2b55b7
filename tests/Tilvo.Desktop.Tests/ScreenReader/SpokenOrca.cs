using System.Diagnostics;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// Orca, the desktop's screen reader, on a test's accessibility bus, speaking through a speech-dispatcher of its
/// own whose only voice writes each line it is given to a file: what Orca says is what that file holds.
/// </summary>
public sealed class SpokenOrca : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tilvo-orca-").FullName;
    private readonly Process _speech, _orca;
    private readonly System.Text.StringBuilder _output = new();

    /// <param name="display">The X display and authority file Orca works on: the client's own, so no other test's window takes the focus.</param>
    public SpokenOrca(AccessibilityBus bus, (string Display, string XAuthority) display)
    {
        string config = Path.Combine(_home, "config"), speechd = Path.Combine(config, "speech-dispatcher");
        string runtime = Path.Combine(_home, "runtime");
        Directory.CreateDirectory(Path.Combine(speechd, "modules"));
        // A runtime folder only its owner can enter, as speech-dispatcher asks.
        if (OperatingSystem.IsLinux()) Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Spoken = Path.Combine(_home, "spoken.txt");
        File.WriteAllText(Path.Combine(speechd, "speechd.conf"), """
            AddModule "tofile" "sd_generic" "tofile.conf"
            DefaultModule tofile
            LanguageDefaultModule "en" "tofile"
            LanguageDefaultModule "ko" "tofile"
            AudioOutputMethod "libao"
            """);
        File.WriteAllText(Path.Combine(speechd, "modules", "tofile.conf"), $$"""
            GenericExecuteSynth "printf '%s\\n' \'$DATA\' >> {{Spoken}}"
            GenericCmdDependency "printf"
            GenericLanguage "en" "en" "utf-8"
            GenericLanguage "ko" "ko" "utf-8"
            AddVoice "en" "MALE1" "en"
            AddVoice "ko" "MALE1" "ko"
            """);
        var environment = new Dictionary<string, string>
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = bus.SessionAddress, ["AT_SPI_BUS_ADDRESS"] = bus.Address,
            ["XDG_CONFIG_HOME"] = config, ["XDG_RUNTIME_DIR"] = runtime, ["XDG_DATA_HOME"] = Path.Combine(_home, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(_home, "cache"), ["HOME"] = _home,
            ["DISPLAY"] = display.Display, ["XAUTHORITY"] = display.XAuthority,
        };
        _speech = Start("speech-dispatcher", environment, "-s", "-t", "0", "-C", speechd);
        _orca = Start("orca", environment, "--replace");
    }

    /// <summary>Whether the machine has Orca and speech-dispatcher (./test.sh installs both).</summary>
    public static bool Installed => File.Exists("/usr/bin/orca") && File.Exists("/usr/bin/speech-dispatcher");

    /// <summary>The file the voice writes each spoken line to.</summary>
    public string Spoken { get; }

    public string Said => File.Exists(Spoken) ? File.ReadAllText(Spoken) : "";

    /// <summary>Waits until Orca has said <paramref name="words"/>; what it said meanwhile on failure.</summary>
    public void WaitToHear(string words, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (!Said.Contains(words, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"Orca never said \"{words}\"; it said:\n{Said}\nOrca and speech-dispatcher wrote:\n{Output}");
            Thread.Sleep(100);
        }
    }

    private string Output { get { lock (_output) return _output.ToString(); } }

    private Process Start(string program, Dictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(program + ": " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(program + ": " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _orca, _speech })
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            p.Dispose();
        }
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
