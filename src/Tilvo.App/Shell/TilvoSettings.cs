namespace Tilvo.App.Shell;

/// <summary>The client's three settings, and how long a signed-in window may sit without input before it locks.</summary>
public sealed record TilvoSettings(Uri BaseAddress, string ExplorerAddress, string StoreAddress)
{
    public static readonly TimeSpan DefaultLockAfter = TimeSpan.FromMinutes(5);

    /// <summary>Time without input after which the PIN pad locks the session; zero never locks.</summary>
    public TimeSpan LockAfter { get; init; } = DefaultLockAfter;

    /// <summary>Where the address books are kept (the XDG data folder); none keeps them in memory for the run.</summary>
    public string? DataHome { get; init; }

    /// <summary>The user's documents folder, where exports go under Tilvo/; none means nothing can be exported.</summary>
    public string? DocumentsFolder { get; init; }
}
