using System.Collections.Concurrent;
using System.Diagnostics;
using Tilvo.App;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Desktop.Accessibility;
using Tilvo.Desktop.Automation;
using Tilvo.Desktop.Platform;
using Tilvo.Desktop.Rendering;
using Tilvo.Sandbox;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop;

/// <summary>Puts the client together from its options and runs it until it quits.</summary>
public static class ClientRunner
{
    public static int Run(ClientOptions options)
    {
        var started = Stopwatch.StartNew();
        // Asked before anything starts.
        if (!options.Headless && DisplayCheck.Problem() is { } noWindow)
        {
            Console.Error.WriteLine($"tilvo: {noWindow}. {DisplayCheck.Advice}");
            return ClientCommand.UsageError;
        }
        Stream? automationOut = options.Automation ? StandardOutput.TakeOver() : null;

        var log = new Log();
        // Each batch of lines goes out in one write, so a driver's answer on the same file never lands inside a line.
        using var errorWriter = new StreamWriter(new DescriptorStream(2, owned: false));
        using var errorLines = new TextLogSink(errorWriter);
        log.AddSink(errorLines);
        StreamWriter? logFile = null;
        TextLogSink? fileLines = null;
        if (options.LogFile is { } path)
        {
            // Appended at the file's end, whoever else writes to it (a second window, a redirected standard error).
            try { logFile = new StreamWriter(DescriptorStream.OpenAppend(path)); }
            catch (IOException e)
            {
                Console.Error.WriteLine($"tilvo: could not open the log file '{path}': {e.Message}");
                return ClientCommand.UsageError;
            }
            log.AddSink(fileLines = new TextLogSink(logFile));
        }

        // The sandbox, the string tables and (in a window) the fonts are made ready beside the window's opening.
        // The sandbox takes its port first and is then built in the background: building it takes longer than
        // opening the window, and the sign-in screen needs only its address. A request sent before it is up waits
        // to be accepted.
        var sandboxBegun = options.BaseAddress is null ? Task.Run(() => SandboxServer.Begin(options.SandboxPort, log: Console.Error)) : null;
        Task<SandboxServer>? sandboxStart = null;
        var strings = Task.Run(() => Localization.FromFolder(Path.Combine(AppContext.BaseDirectory, "Strings")));
        SandboxServer? sandbox = null;
        try
        {
            Uri? sandboxAddress;
            if (options.Headless)
            {
                (sandboxAddress, sandboxStart) = sandboxBegun?.GetAwaiter().GetResult() ?? default;
                // Headless, the server is up before the first command is read, as the driver's tests expect.
                sandbox = sandboxStart?.GetAwaiter().GetResult();
                var settings = Settings(options, sandboxAddress, log);
                return RunHeadless(options, settings, strings.Result, log, automationOut);
            }
            // The glyphs of every text of the string tables are listed with the fonts, off the window's thread.
            var fonts = Task.Run(() =>
            {
                if ((options.Font ?? FontAtlas.FindHangulFont()) is not { } file || !File.Exists(file)) return null;
                var set = new FontSet(file, FontSet.FindBoldFace(file));
                set.IncludeTexts(strings.Result);
                return set;
            });
            using var window = new RaylibWindow(options.Width, options.Height, options.FitToScreen);
            if (window.Fitted is var (placed, area))
                log.Info($"Window {placed.Width}x{placed.Height} at {placed.X},{placed.Y} in the screen's work area {area.Width}x{area.Height} at {area.X},{area.Y}");
            (sandboxAddress, sandboxStart) = sandboxBegun?.GetAwaiter().GetResult() ?? default;
            if (fonts.Result is not { } found)
            {
                Console.Error.WriteLine("tilvo: no font with Hangul was found. Install one (Debian: apt-get install fonts-nanum) or give --font FILE.");
                return 1;
            }
            window.UseFonts(found);
            log.Info(found.BoldPath is { } bold ? "Bold face " + bold : "No bold face of the font's family: bold text is drawn in the regular face");
            sandboxStart?.ContinueWith(t => log.Error("The sandbox server did not start: " + t.Exception!.GetBaseException().Message),
                TaskContinuationOptions.OnlyOnFaulted);
            var windowSettings = Settings(options, sandboxAddress, log);
            return RunWindow(window, options, windowSettings, strings.Result, log, automationOut, started);
        }
        finally
        {
            // One still starting is waited for, so that it stops with the client.
            try
            {
                sandboxBegun?.Wait();
                sandboxStart ??= sandboxBegun?.Result.Started;
                sandboxStart?.Wait();
            }
            catch (AggregateException) { }
            sandbox ??= sandboxStart is { IsCompletedSuccessfully: true } ? sandboxStart.Result : null;
            sandbox?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // Its last lines are written before the file closes.
            fileLines?.Dispose();
            logFile?.Dispose();
            automationOut?.Dispose();
        }
    }

    private static TilvoSettings Settings(ClientOptions options, Uri? sandboxAddress, Log log)
    {
        Uri baseAddress;
        if (options.BaseAddress is { } given) baseAddress = given;
        else
        {
            baseAddress = sandboxAddress!;
            log.Info("Sandbox server on " + baseAddress);
        }
        return new TilvoSettings(baseAddress,
            options.ExplorerAddress ?? new Uri(baseAddress, "explorer/").AbsoluteUri,
            options.StoreAddress ?? new Uri(baseAddress, "store").AbsoluteUri)
        {
            LockAfter = TimeSpan.FromMinutes(options.LockAfterMinutes),
            DataHome = Folder(UserFolders.DataHome, "data", log),
            DocumentsFolder = Folder(UserFolders.Documents, "documents", log),
        };
    }

    // Without a home folder the client still runs: the address book lives for the run, exports say they failed.
    private static string? Folder(Func<string> find, string what, Log log)
    {
        try { return find(); }
        catch (IOException e)
        {
            log.Error($"No {what} folder: {e.Message}");
            return null;
        }
    }

    private static int RunHeadless(ClientOptions options, TilvoSettings settings, Localization localization, Log log, Stream? output)
    {
        var hs = new HeadlessServices();
        hs.Screen.HeightPx = options.Height;
        var scanner = new DesktopCodeScanner(hs.Clipboard);
        var host = new UiHost(hs.Build(localization, new AssemblyAppInfo().Version, log, new ZxingCodeEncoder(), scanner), options.Width, options.Height);
        host.FilesDropped += paths => _ = scanner.OfferFile(paths[0]);
        var app = new TilvoApp(host, settings);
        app.Start(options.Screen);
        var runner = new HeadlessRunner(host, hs);
        var driver = output is null ? null : new AutomationDriver(host, runner, hs.LogLines, hs.Browser, hs.Notifier, output);

        // Headless time stands still between commands; without the driver there is nothing to wait for but the end of input.
        string? line;
        while ((line = Console.In.ReadLine()) is not null)
        {
            driver?.Handle(line);
            if (driver?.QuitRequested == true) return 0;
            if (host.QuitRequested) { driver?.WriteQuitEvent(); return 0; }
        }
        return 0;
    }

    private static int RunWindow(RaylibWindow window, ClientOptions options, TilvoSettings settings, Localization localization, Log log, Stream? output, Stopwatch started)
    {
        // Only the driver reads the lines back; a window left running for days keeps none of them.
        var memory = new MemoryLogSink();
        if (output is not null) log.AddSink(memory);
        var recording = new RecordingBrowser();
        var quit = new ProcessQuit();
        var clipboard = new SystemClipboard();
        var scanner = new DesktopCodeScanner(clipboard);
        using var desktopNotifier = new DesktopNotifier(log, DesktopNotifier.SessionBusAddress(), new PaymentChime(log));
        var notifier = new RecordingNotifier(TimeProvider.System, desktopNotifier);
        var services = new UiServices
        {
            Time = TimeProvider.System, Log = log, Localization = localization,
            Clipboard = clipboard, CodeScanner = scanner,
            // Driven by automation, links are recorded instead of opening a browser on the test machine.
            Browser = output is null ? new DesktopBrowser(log) : recording,
            Screen = new WindowScreen(), Quit = quit, App = new AssemblyAppInfo(),
            CodeEncoder = new ZxingCodeEncoder(), Notifier = notifier,
        };
        var host = new UiHost(services, options.Width, options.Height);
        window.Attach(host);
        // Without a camera, a code image dropped on the window is what the scanner sees.
        host.FilesDropped += paths => _ = scanner.OfferFile(paths[0]);
        window.FirstFrameDrawn += () => log.Info($"First frame drawn {started.ElapsedMilliseconds} ms after start");
        // Screen readers read and work the window through the desktop's accessibility bus, where there is one; the
        // bridge starts once the window shows, so it takes nothing from the start.
        using var accessibility = new AccessibilityBridge(host, log, services.App.Version, () => window.Position);
        window.FirstFrameDrawn += accessibility.Start;
        new TilvoApp(host, settings).Start(options.Screen);

        var runner = new WindowRunner(host, window);
        AutomationDriver? driver = null;
        var commands = new ConcurrentQueue<string?>();
        if (output is not null)
        {
            driver = new AutomationDriver(host, runner, memory, recording, notifier, output);
            window.EnableScreenshots();
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = Console.In.ReadLine()) is not null) { commands.Enqueue(line); host.Context.WakeUp(); }
                commands.Enqueue(null);
                host.Context.WakeUp();
            }) { IsBackground = true, Name = "automation input" };
            reader.Start();
        }

        while (!window.CloseRequested)
        {
            window.Step();
            while (commands.TryDequeue(out var line))
            {
                if (line is null || driver is null) return 0;
                driver.Handle(line);
                if (driver.QuitRequested) return 0;
            }
            if (quit.Requested) { driver?.WriteQuitEvent(); return 0; }
        }
        return 0;
    }
}
