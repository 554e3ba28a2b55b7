/*
 * Signs a demo user in to a sandbox server through the real client UI, then measures how long the
 * dashboard takes to redraw. The window steps the host only until the dashboard is reached; after
 * that the loop calls the host and the renderer itself, so that time stamps fit between the
 * stages. Fifty warm-up passes go unrecorded, then the figures are sorted and printed as one line
 * of text or JSON.
 */
using System.Diagnostics;
using Raylib_cs;
using Tilvo.App;
using Tilvo.App.Shell;
using Tilvo.Desktop.Platform;
using Tilvo.Desktop.Rendering;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Bench;

/// <summary>
/// The CPU time of one frame on the dashboard's main view in a real window: the host's frame and the
/// renderer's draw calls, forced every frame, without the buffer swap (which waits on the display).
/// </summary>
public static class FrameBenchmark
{
    /// <summary>
    /// Needs at least one frame, since the percentiles index into the recorded lists.
    /// </summary>
    public static async Task Run(int frames, bool json = false)
    {
        // Declared before the window, so it is disposed after it: the server outlives the client's
        // window.
        await using var sandbox = await SandboxServer.StartAsync();
        string font = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font");
        using var window = new RaylibWindow(540, 960);
        // One font set serves both the window and the separate renderer below.
        var fonts = new FontSet(font);
        window.UseFonts(fonts);
        var renderer = new WidgetRenderer(fonts);
        var hs = new HeadlessServices();
        var services = hs.Build(Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings")), encoder: new ZxingCodeEncoder());
        var host = new UiHost(new UiServices
        {
            Time = TimeProvider.System, Log = services.Log, Localization = services.Localization, Clipboard = services.Clipboard,
            Browser = services.Browser, Screen = new WindowScreen(), Quit = services.Quit, App = services.App, CodeEncoder = services.CodeEncoder,
            CodeScanner = services.CodeScanner,
        });
        fonts.IncludeTexts(services.Localization);
        window.Attach(host);
        var settings = new TilvoSettings(sandbox.BaseAddress, sandbox.BaseAddress + "explorer/", sandbox.BaseAddress + "store");
        new TilvoApp(host, settings).Start();

        host.Run(() => { Find<InputField>(host, "username").Text = "demouser"; Find<InputField>(host, "password").Text = "tilvo1234"; });
        host.Run(() => Find<Button>(host, "SigninButton").Click());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Sign-in finishes over several steps, so the loop waits for the screen to change and for
        // the host to fall idle, at most ten seconds.
        while ((host.ActiveScreen != "DashboardScene" || !host.IsIdle) && DateTime.UtcNow < deadline) { window.Step(sleep: false); Thread.Sleep(1); }
        if (host.ActiveScreen != "DashboardScene") throw new InvalidOperationException("did not reach the dashboard");

        // Each frame in three parts, to tell where a slow one lost its time: the host's frame (input, scheduler,
        // layout), the renderer's walk and draw calls, and the flush of the draw batch into the GL driver.
        var times = new List<double>(frames);
        var hostPart = new List<double>(frames);
        var drawPart = new List<double>(frames);
        var flushPart = new List<double>(frames);
        int collections = 0;
        long allocated = 0;
        for (int i = 0; i < frames + 50; i++)
        {
            // Baselines are read as the first recorded pass begins, so both differences span
            // exactly the recorded passes. The allocation counter covers this thread alone, the
            // collection count the whole process. The lists are presized, so adding to them
            // allocates nothing here.
            if (i == 50) { collections = GC.CollectionCount(0); allocated = GC.GetAllocatedBytesForCurrentThread(); }
            host.Invalidate();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            long t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            renderer.Draw(host);
            long t2 = Stopwatch.GetTimestamp();
            // Flushed by hand so the cost lands before t3; otherwise EndDrawing would flush the
            // batch together with the buffer swap, which is left untimed.
            Rlgl.DrawRenderBatchActive();
            long t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            if (i < 50) continue;
            times.Add(Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds);
            hostPart.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            drawPart.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            flushPart.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        }
        collections = GC.CollectionCount(0) - collections;
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        // Sorts the list in place, then picks by rank: of 1000 values, index 500 is the median and
        // index 990 the p99. Each part is ranked on its own, so the three medians need not add up
        // to the total's.
        static (double Median, double P99) Stats(List<double> v)
        {
            v.Sort();
            return (v[v.Count / 2], v[(int)(v.Count * 0.99)]);
        }
        var (hostMedian, hostP99) = Stats(hostPart);
        var (drawMedian, drawP99) = Stats(drawPart);
        var (flushMedian, flushP99) = Stats(flushPart);
        // The last element is the maximum only once sorted.
        times.Sort();
        double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)], max = times[^1];
        // Keeps a point as the decimal separator under any system culture, which JSON requires.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (json)
            Console.WriteLine(string.Create(inv, $"{{\"frames\":{frames},\"median_ms\":{median},\"p99_ms\":{p99},\"max_ms\":{max},"
                + $"\"host_median_ms\":{hostMedian},\"host_p99_ms\":{hostP99},\"draw_median_ms\":{drawMedian},\"draw_p99_ms\":{drawP99},"
                + $"\"flush_median_ms\":{flushMedian},\"flush_p99_ms\":{flushP99},\"collections\":{collections},\"bytes_per_frame\":{perFrame:F0}}}"));
        else
            Console.WriteLine(string.Create(inv, $"dashboard main view, {frames} forced frames: median {median:F3} ms, p99 {p99:F3} ms, max {max:F3} ms; "
                + $"host {hostMedian:F3}/{hostP99:F3}, draw calls {drawMedian:F3}/{drawP99:F3}, flush {flushMedian:F3}/{flushP99:F3} ms (median/p99); "
                + $"{collections} collections, {perFrame:F0} bytes a frame"));
    }

    /// <summary>
    /// Takes the last visible match in the host's widget order, and throws when there is none.
    /// </summary>
    private static T Find<T>(UiHost host, string name) where T : Widget =>
        host.AllWidgets().OfType<T>().Last(w => w.Name == name && w.Visible);
}
