namespace Tilvo.Sandbox;

/// <summary>A mail the sandbox would have sent (new passwords); kept in memory instead of being delivered.</summary>
public sealed record SandboxMail(string To, string Subject, string Body);
