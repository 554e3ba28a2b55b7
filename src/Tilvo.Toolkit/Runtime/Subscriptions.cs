namespace Tilvo.Toolkit.Runtime;

public static class Subscriptions
{
    /// <summary>
    /// Subscribes <paramref name="handler"/> through <paramref name="add"/> for as long as <paramref name="owner"/>
    /// lives: <paramref name="remove"/> takes it off when the owner ends, so a screen never pairs the two by hand.
    /// Used for sources that outlive the screen (the camera scanner, the host).
    /// </summary>
    public static void Subscribe<T>(this Behaviour owner, Action<Action<T>> add, Action<Action<T>> remove, Action<T> handler)
    {
        add(handler);
        owner.Lifetime.Register(() => remove(handler));
    }

    /// <inheritdoc cref="Subscribe{T}"/>
    public static void Subscribe(this Behaviour owner, Action<Action> add, Action<Action> remove, Action handler)
    {
        add(handler);
        owner.Lifetime.Register(() => remove(handler));
    }
}
