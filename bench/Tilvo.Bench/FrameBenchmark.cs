/*
 * Runs the app against an in-process sandbox server, signs in by filling and clicking its widgets,
 * and times forced dashboard frames with one stopwatch reading each. The readings are sorted once,
 * and the median, 99th percentile and maximum are read from that list by index. Everything after
 * the server's start runs without another await until disposal, so the window is created and drawn
 * on the same thread.
 */
using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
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
    public static async Task Run(int frames, bool json = false)
    {
        await using var sandbox = await SandboxServer.StartAsync();
        // Fails here, before a window opens, when no Hangul font is found.
        string font = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font");
        // Declared after the sandbox and so disposed before it: the window closes while the server
        // is still up.
        using var window = new RaylibWindow(540, 960);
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
        window.Attach(host);
        var settings = new TilvoSettings(sandbox.BaseAddress, sandbox.BaseAddress + "explorer/", sandbox.BaseAddress + "store");
        new TilvoApp(host, settings).Start();

        host.Run(() => { Find<InputField>(host, "username").Text = "demouser"; Find<InputField>(host, "password").Text = "tilvo1234"; });
        host.Run(() => Find<Button>(host, "SigninButton").Click());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Keeps stepping until the dashboard is both active and idle, for at most ten seconds; the
        // check below turns a sign-in that never got there into an exception.
        while ((host.ActiveScreen != "DashboardScene" || !host.IsIdle) && DateTime.UtcNow < deadline) { window.Step(sleep: false); Thread.Sleep(1); }
        if (host.ActiveScreen != "DashboardScene") throw new InvalidOperationException("did not reach the dashboard");

        var times = new List<double>(frames);
        for (int i = 0; i < frames + 50; i++)
        {
            // Called before the stopwatch starts, so forcing the frame is not part of its time.
            host.Invalidate();
            var sw = Stopwatch.StartNew();
            host.Frame();
            Raylib.BeginDrawing();
            renderer.Draw(host);
            Rlgl.DrawRenderBatchActive();
            // Stops after the explicit batch flush but before EndDrawing, which swaps the buffers.
            sw.Stop();
            Raylib.EndDrawing();
            if (i >= 50) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Needs at least one sample. With 200 frames the indexes are 100, 198 and 199.
        double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)], max = times[^1];
        if (json)
            Console.WriteLine(JsonSerializer.Serialize(new { frames, median_ms = median, p99_ms = p99, max_ms = max }));
        else
            Console.WriteLine($"dashboard main view, {frames} forced frames: median {median:F3} ms, p99 {p99:F3} ms, max {max:F3} ms");
    }

    /// <summary>
    /// Takes the last visible match in the host's widget order and throws when there is none, so
    /// the screen holding the widget must already be built.
    /// </summary>
    private static T Find<T>(UiHost host, string name) where T : Widget =>
        host.AllWidgets().OfType<T>().Last(w => w.Name == name && w.Visible);
}
