using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>The desktop client as its own process, driven through its automation input and output.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _stderr = new();
    private readonly System.Text.StringBuilder _stdout = new();

    private ClientProcess(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
    }

    public static ClientProcess Start(params string[] args) => StartWithEnvironment(new Dictionary<string, string>(), args);

    /// <summary>Starts the client with these environment variables set on top of the test's own.</summary>
    public static ClientProcess StartWithEnvironment(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Tilvo.Desktop"))
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        OwnFolders(psi);
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        if (!args.Contains("--headless") && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window tests need a display: run them through ./test.sh, which starts Xvfb");
        return new ClientProcess(Process.Start(psi)!);
    }

    /// <summary>
    /// Keeps the user's own address books and documents out of the tests: every client keeps its data and puts its
    /// exports under a folder of its own (made only when something is written) unless the test names one.
    /// </summary>
    private static void OwnFolders(ProcessStartInfo psi)
    {
        string own = Path.Combine(Path.GetTempPath(), "tilvo-client-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(own, "data");
        psi.Environment["XDG_DOCUMENTS_DIR"] = Path.Combine(own, "documents");
    }

    /// <summary>The natively compiled client that ./test.sh publishes before the tests run, and names here.</summary>
    public const string NativeClientVariable = "TILVO_NATIVE_CLIENT";

    /// <summary>Starts the natively compiled client (see <see cref="NativeClientVariable"/>) instead of the one built beside the tests.</summary>
    public static ClientProcess StartNative(params string[] args)
    {
        var program = Environment.GetEnvironmentVariable(NativeClientVariable);
        if (string.IsNullOrEmpty(program) || !File.Exists(program))
            throw new InvalidOperationException($"the native client is published by ./test.sh, which names it in {NativeClientVariable}; found \"{program}\"");
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        OwnFolders(psi);
        return new ClientProcess(Process.Start(psi)!);
    }

    /// <summary>Starts the client with at most <paramref name="openFiles"/> open files (its soft and hard limit).</summary>
    public static ClientProcess StartWithOpenFileLimit(int openFiles, params string[] args)
    {
        var psi = new ProcessStartInfo("sh")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        string[] wrapper = ["-c", $"ulimit -n {openFiles} && exec \"$0\" \"$@\"", Path.Combine(AppContext.BaseDirectory, "Tilvo.Desktop")];
        foreach (var a in wrapper.Concat(args)) psi.ArgumentList.Add(a);
        OwnFolders(psi);
        return new ClientProcess(Process.Start(psi)!);
    }

    /// <summary>
    /// Starts the client in a window on an X display of its own, so that real key events (which go to the
    /// focused window of a display) reach it and no other test's window.
    /// </summary>
    public static ClientProcess StartOnOwnDisplay(params string[] args) => StartOnOwnScreen("1280x1024", args);

    /// <summary>The same on a screen of <paramref name="size"/> pixels (WxH), for windows as large as a laptop's screen.</summary>
    public static ClientProcess StartOnOwnScreen(string size, params string[] args) =>
        StartOnOwnScreen(size, new Dictionary<string, string>(), args);

    /// <summary>The same with these environment variables set on top of the test's own.</summary>
    public static ClientProcess StartOnOwnScreen(string size, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var (key, value) in environment) psi.Environment[key] = value;
        // Other test runs on the machine look for a free display from 99 up at the same time: start elsewhere.
        string[] wrapper = ["-n", Random.Shared.Next(200, 2000).ToString(), "-a", "-s", $"-screen 0 {size}x24", "sh", "-c", "echo \"own display: $DISPLAY $XAUTHORITY\" >&2; exec \"$@\"", "sh",
            Path.Combine(AppContext.BaseDirectory, "Tilvo.Desktop")];
        foreach (var a in wrapper.Concat(args)) psi.ArgumentList.Add(a);
        OwnFolders(psi);
        return new ClientProcess(Process.Start(psi)!);
    }

    /// <summary>The display and X authority file of a client started by <see cref="StartOnOwnDisplay"/>.</summary>
    public (string Display, string XAuthority) OwnDisplay
    {
        get
        {
            var line = Stderr.Split('\n').FirstOrDefault(l => l.StartsWith("own display: "))
                ?? throw new InvalidOperationException("not on a display of its own\n" + Stderr);
            var parts = line["own display: ".Length..].Trim().Split(' ');
            return (parts[0], parts.Length > 1 ? parts[1] : "");
        }
    }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    /// <summary>Whether the client's process is still running.</summary>
    public bool IsRunning => !_process.HasExited;

    /// <summary>Asks the client's process to end, as a session's logout or <c>kill</c> does (SIGTERM).</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString()]);
        kill.WaitForExit();
    }

    /// <summary>Every line read from standard output so far, and after <see cref="WaitForExit"/> the rest of it.</summary>
    public string Stdout => _stdout.ToString();

    private string? Read(Task<string?> line)
    {
        if (line.Result is { } text) _stdout.AppendLine(text);
        return line.Result;
    }

    /// <summary>Sends one command and reads its one answer.</summary>
    public JsonObject Send(object command, int timeoutMs = 30000)
    {
        _process.StandardInput.WriteLine(JsonSerializer.Serialize(command));
        _process.StandardInput.Flush();
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeoutMs)) throw new TimeoutException("no answer to " + JsonSerializer.Serialize(command) + "\n" + Stderr);
        return JsonNode.Parse(Read(line) ?? throw new EndOfStreamException("the client ended\n" + Stderr))!.AsObject();
    }

    /// <summary>Reads one line the client writes by itself (an event such as quitting).</summary>
    public JsonObject ReadEvent(int timeoutMs = 30000)
    {
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeoutMs)) throw new TimeoutException("no event\n" + Stderr);
        return JsonNode.Parse(Read(line) ?? throw new EndOfStreamException("the client ended\n" + Stderr))!.AsObject();
    }

    public JsonObject Ok(object command)
    {
        var answer = Send(command);
        Assert.True(answer["ok"]!.GetValue<bool>(), answer.ToJsonString() + "\n" + Stderr);
        return answer;
    }

    /// <summary>Signs in as a user would: types the ID and the password, presses the sign-in button, waits for the reply.</summary>
    public void SignIn(string id, string password)
    {
        Ok(new { cmd = "type", name = "username", text = id });
        Ok(new { cmd = "type", name = "password", text = password });
        Ok(new { cmd = "click", name = "SigninButton" });
        Ok(new { cmd = "idle" });
    }

    public string Screen() => Ok(new { cmd = "screen" })["screen"]!.GetValue<string>();

    /// <summary>The topmost visible widget of that name, as the driver describes it.</summary>
    public JsonObject Visible(string name) =>
        Ok(new { cmd = "find", name })["widgets"]!.AsArray().Select(w => w!.AsObject()).First(w => w["visible"]!.GetValue<bool>());

    public string TextOf(string name) => Visible(name)["text"]!.GetValue<string>();

    public void Click(string name) => Ok(new { cmd = "click", name });

    public void Idle() => Ok(new { cmd = "idle" });

    public bool IsShown(string name) => Ok(new { cmd = "find", name })["widgets"]!.AsArray().Any(w => w!["visible"]!.GetValue<bool>());

    /// <summary>Reads the open alert's text (its body unless told), then presses its button to close it.</summary>
    public string CloseAlert(string body = "m_Body")
    {
        string text = TextOf(body);
        Click("m_Buttons[0]");
        return text;
    }

    public List<string> Log() => Ok(new { cmd = "log" })["lines"]!.AsArray().Select(l => l!["text"]!.GetValue<string>()).ToList();

    /// <summary>Presses the PIN pad's keys, one click a digit.</summary>
    public void Pin(string digits)
    {
        foreach (char d in digits) Click("PinKey" + d);
    }

    public int WaitForExit(int timeoutMs = 20000)
    {
        Assert.True(_process.WaitForExit(timeoutMs), "the client did not exit\n" + Stderr);
        _process.WaitForExit(); // lets the standard error reader reach the end
        _stdout.Append(_process.StandardOutput.ReadToEnd());
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) { try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
        _process.Dispose();
    }
}
