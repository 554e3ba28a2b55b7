namespace Tilvo.Desktop.Automation;

/// <summary>What differs between driving a headless client and a window.</summary>
public interface IAutomationRunner
{
    bool Headless { get; }
    /// <summary>Lets app time pass frame by frame, handling replies as they arrive.</summary>
    void Wait(TimeSpan span);
    /// <summary>Runs frames until nothing is in flight or queued; false after <paramref name="timeout"/> of real time.</summary>
    bool Idle(TimeSpan timeout);
    void Screenshot(string path);
    /// <summary>The frames the window has drawn so far and the display's refresh rate it paces animations to; null headless.</summary>
    (long Drawn, int RefreshRate)? Frames { get; }
    void SetScreenHeight(int px);
    /// <summary>Resizes the window (headless: the view and the screen height), as a user dragging its edge would, down to its minimum size.</summary>
    void SetWindowSize(int width, int height);
}
