using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>A notification as it was raised, with the time of the host's clock.</summary>
public sealed record RaisedNotification(string Title, string Body, DateTimeOffset Time);

/// <summary>Keeps every notification raised, for the driver, and hands each on to the desktop's notifier when there is one.</summary>
public sealed class RecordingNotifier : INotifier
{
    private readonly TimeProvider _time;
    private readonly INotifier? _desktop;
    private readonly List<RaisedNotification> _raised = new();

    public RecordingNotifier(TimeProvider time, INotifier? desktop = null)
    {
        _time = time;
        _desktop = desktop;
    }

    public IReadOnlyList<RaisedNotification> Raised => _raised;

    public void Notify(string title, string body)
    {
        _raised.Add(new RaisedNotification(title, body, _time.GetUtcNow()));
        _desktop?.Notify(title, body);
    }
}
