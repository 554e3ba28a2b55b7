namespace Tilvo.Toolkit.Runtime;

public static class OwnedExtensions
{
    /// <summary>Awaits <paramref name="task"/> for <paramref name="owner"/>; see <see cref="Owned{T}"/>.</summary>
    public static Owned<T> For<T>(this Task<T> task, Behaviour owner) => new(task, owner);
}
