namespace Tilvo.Sandbox;

/// <summary>
/// How many failed sign-ins are let through before each further attempt has to wait, per Tilvo ID and per
/// client address. After the free ones, every failure doubles the wait, from <see cref="FirstWait"/> up to
/// <see cref="LongestWait"/>; while a wait runs, attempts are refused without the password being checked.
/// Failures are forgotten after <see cref="ForgetAfter"/> without one, and those of an ID on its next success.
/// </summary>
public sealed record SigninLimits
{
    public int FreeFailuresPerId { get; init; } = 5;
    /// <summary>Higher than per ID: many users may share one address.</summary>
    public int FreeFailuresPerAddress { get; init; } = 20;
    public TimeSpan FirstWait { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan LongestWait { get; init; } = TimeSpan.FromMinutes(5);
    public TimeSpan ForgetAfter { get; init; } = TimeSpan.FromMinutes(15);
}
