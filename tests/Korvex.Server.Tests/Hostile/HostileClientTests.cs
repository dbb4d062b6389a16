namespace Korvex.Server.Tests.Hostile;

/// <summary>
/// Clients nobody here wrote, one row each: every row checks the server's answer, that nothing
/// changed that should not have, and that a pair playing in another room still gets its move through.
/// </summary>
public sealed class HostileClientTests(HostileServer shared) : IClassFixture<HostileServer>
{
    public static TheoryData<string> Rows => new(HostileRows.All.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_hostile_client_is_answered_changes_nothing_and_other_rooms_play_on(string row)
    {
        var hostile = HostileRows.All[row];
        await using var own = hostile.Settings is null ? null : new HostileServer(hostile.Settings);
        await using var arena = await Arena.Open(own ?? shared);
        await hostile.Attack(arena);
        await arena.ControlStillPlays();
    }
}
