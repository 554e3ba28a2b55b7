// The sandbox under load, in this process as the client runs it: --clients (200) clients at once for --seconds (60), each
// signed in as one of the two funded demo users and sending, one request after another with no pause, a mix of
// balance reads, transfers of 0.01 ZEQ to the other user, history reads and sign-ins, over real HTTP on 127.0.0.1.
// Prints the requests per second, the latency percentiles, the errors (any answer but the success a client expects)
// and the memory before and after.
// Run in Release: dotnet run -c Release --project bench/SandboxLoad -- [--clients N] [--seconds S] [--json]
// (./bench.sh --load runs it published as the client is and writes its section of bench/README.md).
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Tilvo.Sandbox;

int clients = Option("--clients", 200);
int seconds = Option("--seconds", 60);
bool json = args.Contains("--json");

await using var sandbox = await SandboxServer.StartAsync();
string api = new Uri(sandbox.BaseAddress, SandboxServer.ApiPath).AbsoluteUri;
using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
{
    Timeout = TimeSpan.FromSeconds(30),
};
var users = new[]
{
    new User(DemoAccounts.UserName, DemoAccounts.UserPassword),
    new User(DemoAccounts.MerchantName, DemoAccounts.MerchantPassword),
};
foreach (var u in users) u.Wallet = (await SignIn(u)).Wallet;

// A short warm-up, so the figures are of the server and not of its first compilation; then the memory it holds.
await Run(TimeSpan.FromSeconds(3), Math.Min(clients, 20));
var before = Memory.Read();

string loadBefore = LoadAverage();
var (elapsed, samples) = await Run(TimeSpan.FromSeconds(seconds), clients);
string loadAfter = LoadAverage();
var all = samples.SelectMany(s => s).ToList();
var kinds = Enum.GetValues<Kind>().Select(k => Stats.Of(k.ToString(), all.Where(s => s.Kind == k).ToList(), elapsed)).ToList();
var total = Stats.Of("all", all, elapsed);
var errors = all.Where(s => s.Error is not null).GroupBy(s => s.Error).Select(e => $"error ×{e.Count()}: {e.Key}").Take(10).ToList();
// The samples are this tool's, not the sandbox's: let them go before the memory is read.
(samples, all) = (null!, null!);
var after = Memory.Read();
var peak = Process.GetCurrentProcess().PeakWorkingSet64;
if (json)
{
    Console.WriteLine(JsonSerializer.Serialize(new
    {
        clients, seconds, load_before = loadBefore, load_after = loadAfter, total, kinds, errors, before, after, peak_working_set = peak, connection_limit = sandbox.ConnectionLimits.Connections,
    }, new JsonSerializerOptions { IncludeFields = true }));
    return;
}
var text = new System.Text.StringBuilder();
text.AppendLine($"{clients} clients for {elapsed.TotalSeconds:F1} s on {Environment.ProcessorCount} cores, " +
    $"the sandbox's connection limit {sandbox.ConnectionLimits.Connections}; the machine's load average (1 min) {loadBefore} before, {loadAfter} after:");
text.AppendLine();
text.AppendLine("| Requests | Count | Per second | p50 (ms) | p99 (ms) | max (ms) | Errors |");
text.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
foreach (var s in kinds.Append(total))
    text.AppendLine($"| {s.Name} | {s.Count:N0} | {s.PerSecond:N0} | {s.P50:F2} | {s.P99:F2} | {s.Max:F1} | {s.Errors:N0} |");
text.AppendLine();
text.AppendLine("| Memory of the process | Before | After |");
text.AppendLine("|---|---:|---:|");
text.AppendLine($"| working set | {Mib(before.WorkingSet)} | {Mib(after.WorkingSet)} (peak {Mib(peak)}) |");
text.AppendLine($"| GC heap after a full collection | {Mib(before.GcHeap)} | {Mib(after.GcHeap)} |");
text.AppendLine($"| collections (gen 0 / 1 / 2) | {before.Collections} | {after.Collections} |");
if (errors.Count > 0) text.AppendLine();
errors.ForEach(e => text.AppendLine(e));
Console.Write(text);
if (Value("--readme") is { } readme) WriteSection(readme, text.ToString());
return;

static string Mib(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture) + " MiB";

int Option(string name, int fallback) => int.TryParse(Value(name), out int v) ? v : fallback;

string? Value(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

// The other work on the machine, which the figures swing with.
static string LoadAverage()
{
    try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
    catch (IOException) { return "unknown"; }
}

static string Cpu()
{
    try
    {
        return File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim()
            ?? System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    }
    catch (IOException) { return System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString(); }
}

// Replaces this tool's section of the page (between its markers), or adds it at the end; the rest is left as written.
static void WriteSection(string path, string figures)
{
    const string begin = "<!-- sandbox load: begin -->", end = "<!-- sandbox load: end -->";
    string page = File.ReadAllText(path);
    string section = begin + "\n## Sandbox under load (written by `./bench.sh --load`)\n\n"
        + DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC, " + Cpu() + ", "
        + System.Runtime.InteropServices.RuntimeInformation.OSDescription + ". " + figures.TrimEnd() + "\n" + end;
    int from = page.IndexOf(begin, StringComparison.Ordinal), to = page.IndexOf(end, StringComparison.Ordinal);
    page = from >= 0 && to > from ? page[..from] + section + page[(to + end.Length)..] : page.TrimEnd() + "\n\n" + section + "\n";
    File.WriteAllText(path, page);
}

async Task<(TimeSpan Elapsed, List<Sample>[] Samples)> Run(TimeSpan span, int count)
{
    var samples = Enumerable.Range(0, count).Select(_ => new List<Sample>()).ToArray();
    using var start = new SemaphoreSlim(0);
    var clock = Stopwatch.StartNew();
    var end = TimeSpan.Zero;
    var workers = Enumerable.Range(0, count).Select(i => Task.Run(async () =>
    {
        var me = users[i % users.Length];
        var other = users[(i + 1) % users.Length];
        var random = new Random(i);
        string token = (await SignIn(me)).Token;
        await start.WaitAsync();
        while (clock.Elapsed < end)
        {
            int pick = random.Next(100);
            Kind kind = pick < 50 ? Kind.Balance : pick < 60 ? Kind.Transfer : pick < 95 ? Kind.History : Kind.SignIn;
            long t0 = Stopwatch.GetTimestamp();
            string? error;
            try
            {
                (error, token) = kind switch
                {
                    Kind.Balance => (Expect(await http.GetStringAsync(api + "getBalance?token=" + token), "address", me.Wallet!), token),
                    Kind.Transfer => (Expect(await Post("zeqTransferConfirm?token=" + token, ("token", token), ("amount", "0.01"), ("wallet", other.Wallet!)), "status", "success"), token),
                    // Point and WZEQ histories: transfers make the ZEQ history of these two users longer by the second.
                    Kind.History => (Expect(await http.GetStringAsync(api + (random.Next(2) == 0 ? "getHistoryPoint" : "getHistoryWzeq") + "?token=" + token), "msg", "success"), token),
                    _ => await SignInStep(me, token),
                };
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                error = e.GetType().Name + ": " + e.Message;
            }
            samples[i].Add(new Sample(kind, Stopwatch.GetTimestamp() - t0, error));
        }
    })).ToArray();
    await Task.Delay(500); // every client signed in and waiting
    end = clock.Elapsed + span;
    var began = clock.Elapsed;
    start.Release(count);
    await Task.WhenAll(workers);
    return (clock.Elapsed - began, samples);
}

async Task<(string? Error, string Token)> SignInStep(User user, string token)
{
    var reply = await SignIn(user);
    return reply.Token.Length > 0 ? (null, reply.Token) : ("sign-in refused", token);
}

async Task<(string Token, string Wallet)> SignIn(User user)
{
    string body = await Post("signin", ("username", user.Name), ("password", user.Password), ("version", "0.1.0"));
    using var reply = JsonDocument.Parse(body);
    var root = reply.RootElement;
    return root.TryGetProperty("msg", out var msg) && msg.GetString() == "success"
        ? (root.GetProperty("token").GetString()!, root.GetProperty("walletAddress").GetString()!)
        : ("", "");
}

async Task<string> Post(string endpoint, params (string Name, string Value)[] fields)
{
    using var form = new MultipartFormDataContent();
    foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
    using var answer = await http.PostAsync(api + endpoint, form);
    if (answer.StatusCode != HttpStatusCode.OK) throw new HttpRequestException("HTTP " + (int)answer.StatusCode);
    return await answer.Content.ReadAsStringAsync();
}

static string? Expect(string body, string key, string value)
{
    using var reply = JsonDocument.Parse(body);
    return reply.RootElement.TryGetProperty(key, out var v) && v.GetString() == value ? null : "refused: " + body[..Math.Min(body.Length, 120)];
}

enum Kind { Balance, Transfer, History, SignIn }

sealed record User(string Name, string Password)
{
    public string? Wallet { get; set; }
}

readonly record struct Sample(Kind Kind, long Ticks, string? Error);

sealed record Stats(string Name, int Count, double PerSecond, double P50, double P99, double Max, int Errors)
{
    public static Stats Of(string name, List<Sample> samples, TimeSpan elapsed)
    {
        var ms = samples.Select(s => s.Ticks * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        double At(double q) => ms.Length == 0 ? 0 : ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(q * ms.Length) - 1)];
        return new(name, ms.Length, ms.Length / elapsed.TotalSeconds, At(0.50), At(0.99), ms.Length == 0 ? 0 : ms[^1],
            samples.Count(s => s.Error is not null));
    }
}

sealed record Memory(long WorkingSet, long GcHeap, string Collections)
{
    public static Memory Read()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new(Process.GetCurrentProcess().WorkingSet64, GC.GetTotalMemory(false),
            $"{GC.CollectionCount(0)} / {GC.CollectionCount(1)} / {GC.CollectionCount(2)}");
    }
}
