namespace Korvex.Server.Tests;

/// <summary>A server of its own for a test that needs settings of its own.</summary>
public sealed class TunedServer(Dictionary<string, string> settings) : RoomServer(settings);
