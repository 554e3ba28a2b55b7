using Microsoft.Extensions.Time.Testing;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>Services for a client without a window: a virtual clock and in-memory twins of the devices.</summary>
public sealed class HeadlessServices
{
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingBrowser Browser { get; } = new();
    public FixedScreen Screen { get; } = new(960);
    public RecordingQuit Quit { get; } = new();
    public MemoryLogSink LogLines { get; } = new();
    public RecordingNotifier Notifier { get; }

    public HeadlessServices() { Notifier = new RecordingNotifier(Clock); }

    /// <summary>The scanner given to the host: the contract alone unless <see cref="Build"/> is given another.</summary>
    public CodeScanner Scanner { get; private set; } = null!;

    public UiServices Build(Localization localization, string version = "0.1.0", Log? log = null,
        ICodeEncoder? encoder = null, CodeScanner? scanner = null)
    {
        log ??= new Log();
        log.AddSink(LogLines);
        Scanner = scanner ?? new CodeScanner(Clipboard);
        return new UiServices
        {
            Time = Clock, Log = log, Localization = localization, Clipboard = Clipboard, Browser = Browser,
            Screen = Screen, Quit = Quit, App = new FixedAppInfo(version), CodeEncoder = encoder, CodeScanner = Scanner,
            Notifier = Notifier,
        };
    }
}
