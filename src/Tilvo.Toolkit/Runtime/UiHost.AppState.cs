namespace Tilvo.Toolkit.Runtime;

// What the client keeps one of per app (the live sign-in controller, the PIN pad and its subscribers, the
// dialog manager in charge) lives in its host, so two hosts in one process never share or reset each other's.
public sealed partial class UiHost
{
    // Flows with the code that made or ran the host, across awaits, as its continuations do; a thread of its own
    // would lose it when a test waits off the host's thread and comes back on another.
    private static readonly AsyncLocal<UiHost?> s_current = new();

    private readonly Dictionary<Type, object> _appState = new();

    /// <summary>
    /// The host the running code belongs to: the one it last made or ran a frame of, and the one whose frames run
    /// its continuations. The client's class-wide accessors answer for this host; null where no host was made.
    /// </summary>
    public static UiHost? Current => s_current.Value;

    /// <summary>This host's one <typeparamref name="T"/>, made empty on first use.</summary>
    public T AppState<T>() where T : class, new()
    {
        if (!_appState.TryGetValue(typeof(T), out var state)) _appState[typeof(T)] = state = new T();
        return (T)state;
    }

    private void BecomeCurrent()
    {
        if (s_current.Value != this) s_current.Value = this;
    }
}
