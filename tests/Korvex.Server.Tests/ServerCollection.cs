namespace Korvex.Server.Tests;

/// <summary>Scenario tests share one server; each uses its own room and lobby names.</summary>
[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<RoomServer>
{
    public const string Name = "room server";
}
