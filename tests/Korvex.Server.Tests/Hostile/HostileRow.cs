namespace Korvex.Server.Tests.Hostile;

/// <summary>
/// One hostile client: what it does and what it must get back, checked inside <see cref="Attack"/>.
/// <see cref="Settings"/> asks for a server of its own; null plays on the shared one.
/// </summary>
public sealed record HostileRow(Func<Arena, Task> Attack, Dictionary<string, string>? Settings = null);
