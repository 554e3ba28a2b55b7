using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// A real AT-SPI client (Debian's python3-pyatspi over libatspi) reading the client's window, driven one JSON
/// line a command (see atspi_probe.py): what a screen reader hears is what these answers say.
/// </summary>
public sealed class ScreenReaderProbe : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _stderr = new();

    public ScreenReaderProbe(AccessibilityBus bus)
    {
        var psi = new ProcessStartInfo("/usr/bin/python3")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScreenReader", "atspi_probe.py"));
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.SessionAddress;
        psi.Environment["AT_SPI_BUS_ADDRESS"] = bus.Address;
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
        Read(30000);
    }

    private string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    private JsonObject Read(int timeoutMs)
    {
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeoutMs)) throw new TimeoutException("the screen reader's probe gave no answer\n" + Stderr);
        return JsonNode.Parse(line.Result ?? throw new EndOfStreamException("the probe ended\n" + Stderr))!.AsObject();
    }

    public JsonObject Send(object command)
    {
        _process.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        _process.StandardInput.Flush();
        return Read(30000);
    }

    public JsonObject Ok(object command)
    {
        var answer = Send(command);
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString() + "\n" + Stderr);
        return answer;
    }

    /// <summary>Asks again until <paramref name="done"/> holds of the answer (the window publishes with its next frame), or fails after 15 s.</summary>
    public JsonObject Until(object command, Func<JsonObject, bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        JsonObject answer;
        while (true)
        {
            answer = Send(command);
            if (answer["ok"]!.GetValue<bool>() && done(answer)) return answer;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{what}: never so; last answer {Compact(answer)}\n{Stderr}");
            Thread.Sleep(100);
        }
    }

    // A tree one object a line, so a failure shows what the reader read.
    private static string Compact(JsonObject answer) => answer["nodes"] is JsonArray nodes
        ? string.Join("\n", nodes.Select(n => $"{n!["role"]} '{n["name"]}' {n["id"]} [{n["text"]}] {string.Join(",", n["states"]!.AsArray())}"))
        : answer.ToJsonString();

    /// <summary>Every object of the window, in reading order.</summary>
    public List<JsonObject> Tree() => Ok(new { cmd = "tree" })["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();

    /// <summary>The tree once it holds an object of the role and name.</summary>
    public List<JsonObject> TreeWith(string role, string name) =>
        Until(new { cmd = "tree" }, a => a["nodes"]!.AsArray().Any(n => Is(n!.AsObject(), role, name)), $"a {role} named {name}")
            ["nodes"]!.AsArray().Select(n => n!.AsObject()).ToList();

    public static bool Is(JsonObject node, string role, string? name = null) =>
        node["role"]!.GetValue<string>() == role && (name is null || node["name"]!.GetValue<string>() == name);

    public static bool Showing(JsonObject node) => node["states"]!.AsArray().Any(s => s!.GetValue<string>() == "showing");

    public void Press(string name, string role = "push button") => Ok(new { cmd = "press", target = name, role });
    /// <summary>Presses the object whose AccessibleId is the widget's name, as the driver knows it.</summary>
    public void PressId(string id, string role = "push button") => Ok(new { cmd = "press", id, role });
    public void SetText(string role, string name, string text) => Ok(new { cmd = "set", role, target = name, text });
    public void SetTextId(string role, string id, string text) => Ok(new { cmd = "set", role, id, text });

    public List<JsonObject> Events() => Ok(new { cmd = "events" })["events"]!.AsArray().Select(e => e!.AsObject()).ToList();

    public void Dispose()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(3000)) { try { _process.Kill(); } catch (InvalidOperationException) { } }
        _process.Dispose();
    }
}
