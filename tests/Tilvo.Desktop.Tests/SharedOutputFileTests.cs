using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The driver's answers and the log written to one file, as a shell's <c>&gt; log 2&gt;&amp;1</c> leaves them, and two
/// clients writing one <c>--log-file</c>: nothing that either writes may land over the other's lines.
/// </summary>
public sealed class SharedOutputFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tilvo-output-").FullName;

    // Sign-in and a long history give a stream of log lines between the answers.
    private static readonly string[] Commands =
    [
        """{"cmd":"screen"}""",
        """{"cmd":"set","name":"username","text":"demouser"}""",
        """{"cmd":"set","name":"password","text":"tilvo1234"}""",
        """{"cmd":"click","name":"SigninButton"}""",
        """{"cmd":"idle"}""",
        """{"cmd":"click","name":"zeqPointButton"}""",
        """{"cmd":"idle"}""",
        """{"cmd":"click","name":"ButtonBack"}""",
        """{"cmd":"idle"}""",
        """{"cmd":"click","name":"historyPointButton"}""",
        """{"cmd":"idle"}""",
        """{"cmd":"log"}""",
        """{"cmd":"quit"}""",
    ];

    [Theory]
    [InlineData("--headless")]
    [InlineData("--window")]
    public void Answers_and_log_lines_redirected_to_one_file_are_all_there(string mode)
    {
        string output = Path.Combine(_folder, "output"), logFile = Path.Combine(_folder, "log");
        var args = new List<string> { "--automation", "--log-file", logFile };
        args.AddRange(mode == "--headless" ? ["--headless"] : ["--window", "540x960"]);
        int exit = RunRedirected(output, args);
        Assert.True(exit == 0, $"the client quit with {exit}: {File.ReadAllText(output)}");

        var lines = File.ReadAllLines(output);
        var answers = lines.Where(l => l.StartsWith('{')).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Equal(Commands.Length, answers.Count);
        Assert.All(answers, a => Assert.True(a["ok"]!.GetValue<bool>(), a.ToJsonString()));
        // The log file is written by a sink of its own: each of its lines must be in the shared file as often.
        var logged = File.ReadAllLines(logFile);
        Assert.True(logged.Length >= 10, "too few log lines to tell: " + logged.Length);
        var missing = Missing(logged, lines);
        Assert.True(missing.Count == 0, $"{missing.Count} of {logged.Length} log lines lost, first: {missing.FirstOrDefault()}");
    }

    [Fact]
    public void Two_clients_that_share_a_log_file_keep_every_line_of_both()
    {
        string logFile = Path.Combine(_folder, "log");
        var clients = Enumerable.Range(0, 2).Select(_ => ClientProcess.Start("--headless", "--automation", "--log-file", logFile)).ToList();
        var written = new List<string>();
        try
        {
            foreach (var c in clients) c.SignIn("demouser", "tilvo1234");
            foreach (var c in clients) { c.Click("zeqPointButton"); c.Idle(); }
            foreach (var c in clients)
                written.AddRange(c.Ok(new { cmd = "log" })["lines"]!.AsArray()
                    .SelectMany(l => $"[{l!["level"]!.GetValue<string>()}] {l["text"]!.GetValue<string>()}".Split('\n')));
            foreach (var c in clients) { c.Ok(new { cmd = "quit" }); Assert.Equal(0, c.WaitForExit()); }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
        var missing = Missing(written, File.ReadAllLines(logFile));
        Assert.True(missing.Count == 0, $"{missing.Count} of {written.Count} lines lost, first: {missing.FirstOrDefault()}");
    }

    /// <summary>The lines of <paramref name="expected"/> that <paramref name="found"/> holds fewer times.</summary>
    private static List<string> Missing(IEnumerable<string> expected, IEnumerable<string> found)
    {
        var counts = found.GroupBy(l => l).ToDictionary(g => g.Key, g => g.Count());
        var missing = new List<string>();
        foreach (var line in expected)
        {
            if (counts.TryGetValue(line, out int n) && n > 0) counts[line] = n - 1;
            else missing.Add(line);
        }
        return missing;
    }

    /// <summary>Runs the client through a shell with standard output and standard error sent to one file.</summary>
    private int RunRedirected(string output, IEnumerable<string> args)
    {
        string commands = Path.Combine(_folder, "commands");
        File.WriteAllLines(commands, Commands);
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("out=$1; in=$2; shift 2; exec \"$@\" < \"$in\" > \"$out\" 2>&1");
        psi.ArgumentList.Add("sh");
        psi.ArgumentList.Add(output);
        psi.ArgumentList.Add(commands);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tilvo.Desktop"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the client did not quit"); }
        return p.ExitCode;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
