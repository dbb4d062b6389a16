namespace Korvex.Server.Tests;

/// <summary>Unique room and lobby names, so tests sharing a server never meet.</summary>
public static class Names
{
    public static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..12];
}
