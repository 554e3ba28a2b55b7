namespace Tilvo.Sandbox;

/// <summary>
/// How much of the sandbox one sender can hold. Past a limit a newcomer takes the place of what is held longest
/// without use (an idle connection, then the oldest body still arriving), so a flood from one address costs that
/// address its own connections, and other addresses go on being answered.
/// </summary>
public sealed record ConnectionLimits
{
    /// <summary>The most connections kept open at once, from all addresses together.</summary>
    public required int Connections { get; init; }

    /// <summary>The most connections one address keeps open.</summary>
    public required int ConnectionsPerAddress { get; init; }

    /// <summary>The most request bodies one address may have arriving at once.</summary>
    public int BodiesPerAddress { get; init; } = 16;

    /// <summary>
    /// How long a request's body may take to arrive in all. The client's forms are a few hundred bytes sent at once;
    /// a body trickled just above the minimum data rate would otherwise hold its connection for minutes.
    /// </summary>
    public TimeSpan BodyDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The limits for a process that may open <paramref name="openFiles"/> files.</summary>
    public static ConnectionLimits For(long openFiles)
    {
        int connections = SandboxServer.ConnectionLimitFor(openFiles);
        return new ConnectionLimits { Connections = connections, ConnectionsPerAddress = Math.Max(8, connections / 4) };
    }
}
