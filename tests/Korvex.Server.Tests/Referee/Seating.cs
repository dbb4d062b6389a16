namespace Korvex.Server.Tests.Referee;

/// <summary>Who sits at a test match: two accounts in a ranked room, two accounts in the free lobby, or two players without accounts.</summary>
public enum Seating
{
    Ranked,
    Free,
    Anonymous,
}
