using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Runtime;

/// <summary>
/// What the platform gives the client: put together once, at start, and handed to the host. A record, so a test
/// stands one device in with <c>with</c> and keeps the rest.
/// </summary>
public sealed record UiServices
{
    public required TimeProvider Time { get; init; }
    public required Log Log { get; init; }
    public required Localization Localization { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IBrowser Browser { get; init; }
    public required IScreenInfo Screen { get; init; }
    public required IQuit Quit { get; init; }
    public required IAppInfo App { get; init; }
    public ICodeEncoder? CodeEncoder { get; init; }
    public ICodeScanner? CodeScanner { get; init; }
    /// <summary>Desktop notifications; none on a host that has no way to raise them.</summary>
    public INotifier? Notifier { get; init; }
}
