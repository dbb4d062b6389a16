namespace Korvex.Server.Auth.Stores;

/// <summary>How long a session lasts: unused for at most <paramref name="Idle"/>, in all at most <paramref name="Max"/>.</summary>
public sealed record SessionPolicy(TimeSpan Idle, TimeSpan Max);
