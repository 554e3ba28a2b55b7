namespace Tilvo.Toolkit.Services;

/// <summary>
/// Tells the user of something while the window is out of sight: a desktop notification with a short sound.
/// Title and body are plain text. It returns at once and never fails: a desktop without the service stays silent.
/// </summary>
public interface INotifier
{
    void Notify(string title, string body);
}
