// How a coin history of 10 and of 10,000 records opens and scrolls, headless and in process: from the reply's
// bytes (read as text and checked for secrets, as every reply is) to the rows laid out and walked as the
// renderer walks them, then the frame cost of scrolling (scroll, layout, hover hit test, draw walk). Beside each
// opening, the same reply is only decoded into records, right before and right after it, so the opening can be
// read against what its decoding alone costs in this process at that moment.
// Then a 10,000-record export to CSV: the press, the file written in the background, the frames meanwhile.
// Run in Release: dotnet run -c Release --project bench/History (./bench.sh runs it published as the client
// is, with --json: one JSON object per measured run).
using System.Diagnostics;
using System.Text;
using Tilvo.App.History;
using Tilvo.Core;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

var texts = Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings"));
bool json = args.Contains("--json");
if (!json)
{
    Console.WriteLine("| records | reply to drawn (ms) | decode only (ms) | scroll frame, median (µs) | scroll frame, p99 (µs) | widgets drawn per frame |");
    Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
}
// The first run of each size warms the code up; the second is the one to read.
int round = 0;
foreach (int n in new[] { 10, 10_000, 10, 10_000 })
{
    var (open, decode, median, p99, drawn) = Run(n);
    if (json)
        Console.WriteLine($"{{\"records\":{n},\"warm\":{(round++ >= 2 ? "true" : "false")},\"open_ms\":{open:F3},\"decode_ms\":{decode:F3},"
            + $"\"scroll_median_us\":{median:F1},\"scroll_p99_us\":{p99:F1},\"drawn\":{drawn}}}");
    else Console.WriteLine($"| {n:N0} | {open:F1} | {decode:F1} | {median:F0} | {p99:F0} | {drawn} |");
}

// Exporting the list of 10,000 to CSV through the history panel's Export, as a press runs it: what the press keeps
// the window's thread busy for, how long the file takes in the background, and the longest frame meanwhile.
if (!json)
{
    Console.WriteLine();
    Console.WriteLine("| export of 10,000 records | press (ms) | file written (ms) | frames meanwhile | longest frame meanwhile (ms) |");
    Console.WriteLine("|---|---:|---:|---:|---:|");
}
for (int i = 0; i < 3; i++)
{
    var (press, written, frameCount, longest) = Export(10_000);
    if (json)
        Console.WriteLine($"{{\"export\":true,\"records\":10000,\"warm\":{(i > 0 ? "true" : "false")},\"press_ms\":{press:F3},"
            + $"\"written_ms\":{written:F3},\"frames\":{frameCount},\"longest_frame_ms\":{longest:F3}}}");
    else Console.WriteLine($"| run {i + 1} | {press:F1} | {written:F1} | {frameCount} | {longest:F2} |");
}

(double, double, int, double) Export(int n)
{
    var services = new HeadlessServices();
    var host = new UiHost(services.Build(texts), 540, 960);
    string documents = Directory.CreateTempSubdirectory("tilvo-export-bench-").FullName;
    try
    {
        var server = new ServerClient("http://127.0.0.1:1/", host.Log);
        var records = HistoryReader.Coins(server.Accept("getHistoryZeq", Encoding.UTF8.GetBytes(Reply(n)))).Shown;
        ExportBar bar = null!;
        Panel panel = null!;
        host.Run(() =>
        {
            panel = host.SceneRoot.Add(new Canvas()).Add(new Panel("panelHistory"));
            panel.Stretch();
            bar = ExportBar.Attach(panel, 70, 90, documents);
            bar.Offer("zeq", () => HistoryExport.Coins(records, true, AmountUnits.Zeq, "demouser", host.Localization, _ => null).ToList());
        });
        var notice = panel.Children.First(w => w.Name == "exportNotice");
        var clock = Stopwatch.StartNew();
        host.Run(bar.Export);
        double press = clock.Elapsed.TotalMilliseconds;
        int frames = 0;
        double longest = 0;
        while (!notice.Active)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            frames++;
            // A window waits for the display between frames; a busy loop would only fight the writer for a core.
            Thread.Sleep(4);
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the export did not finish");
        }
        double written = clock.Elapsed.TotalMilliseconds;
        var file = Directory.GetFiles(Path.Combine(documents, HistoryFile.FolderName)).Single();
        if (File.ReadLines(file).Count() < n + 1) throw new InvalidOperationException("the export lost rows");
        return (press, written, frames, longest);
    }
    finally { Directory.Delete(documents, recursive: true); }
}

(double, double, double, double, int) Run(int n)
{
    var services = new HeadlessServices();
    // Logged as the client logs: to standard error, besides the driver's memory.
    var log = new Log();
    using var errorLines = new TextLogSink(Console.Error);
    log.AddSink(errorLines);
    var host = new UiHost(services.Build(texts, log: log), 540, 960);
    Rows rows = null!;
    host.Run(() =>
    {
        var canvas = host.SceneRoot.Add(new Canvas { ScaleFactor = 0.3f });
        // As the history panel builds its list.
        var scroll = canvas.Add(new ScrollView("historyScroll") { ClipsChildren = true, BlocksPointer = true, ShowsScrollBar = false });
        scroll.Stretch(90, 550, 90, 40);
        rows = scroll.Add(new Rows("parentHistory"));
        rows.TopBand(0, 0);
    });
    var server = new ServerClient("http://127.0.0.1:1/", host.Log);
    byte[] body = Encoding.UTF8.GetBytes(Reply(n));

    // The reply decoded into records and nothing else, the same way the opening decodes it.
    double Decode()
    {
        long t0 = Stopwatch.GetTimestamp();
        var records = HistoryReader.Coins(server.Accept("getHistoryZeq", body)).Shown;
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (records.Count != n) throw new InvalidOperationException($"decoded {records.Count} of {n} records");
        return ms;
    }
    double before = Decode();

    // From the reply's bytes in hand, as the HTTP client hands them over.
    var clock = Stopwatch.StartNew();
    host.Run(() =>
    {
        var reply = HistoryReader.Coins(server.Accept("getHistoryZeq", body));
        HistoryPanel.FillCoins(rows, reply.Shown, CoinListScreen.Dashboard, Coin.Zeq, server, host.Localization, host.Log);
    });
    host.Frame();
    int drawn = Walk(host.SceneRoot);
    double open = clock.Elapsed.TotalMilliseconds;
    double decode = (before + Decode()) / 2;

    var frames = new List<double>();
    for (int i = 0; i < 600; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Eight notches (200 units each) down, then eight back up: as far as a list of 10 can scroll (4,500 units
        // under a 2,610-unit view), so every frame of either list moves it and lays it out again.
        host.Post(new Wheel(270, 600, i % 16 < 8 ? -1 : 1));
        host.Post(new PointerMove(270, 600 + i % 7));
        host.Frame();
        Walk(host.SceneRoot);
        frames.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
    }
    frames.Sort();
    return (open, decode, frames[frames.Count / 2], frames[frames.Count * 99 / 100], drawn);
}

// What the renderer visits: active, not culled, within the children the layout reached.
static int Walk(Widget w)
{
    int count = 1;
    if (w.Culled) return count;
    var children = w.Children;
    var (first, end) = w.LaidOutChildren;
    for (int i = first; i < end; i++)
        if (children[i].Active) count += Walk(children[i]);
    return count;
}

static string Reply(int n)
{
    var b = new StringBuilder("{\"msg\":\"success\",\"messages\":[");
    string[] sources = ["tilvopay", "swap", "swapfee", "deposit", "transfer"];
    for (int i = 0; i < n; i++)
    {
        if (i > 0) b.Append(',');
        b.Append("{\"id\":").Append(i).Append(",\"type\":\"").Append(i % 2 == 0 ? "add" : "withdraw")
         .Append("\",\"source\":\"").Append(sources[i % 5]).Append("\",\"approved\":\"").Append(i).Append(".12345678\",\"krw\":\"")
         .Append(i * 1000).Append(".5\",\"status\":\"1\",\"note\":\"n").Append(i).Append("\",\"ttpic\":\"t").Append(i)
         .Append("\",\"created_at\":\"2024-05-01 10:00:00\"}");
    }
    return b.Append("]}").ToString();
}
