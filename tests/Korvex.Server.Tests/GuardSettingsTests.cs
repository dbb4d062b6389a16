/*
 * Builds the server application from command-line settings and looks at the outcome: an exception
 * whose message names the problem, or options that answer lobby lookups. The checks run inside
 * Build, so no test here has to start the server.
 */
using Korvex.Server.Hosting;
using Korvex.Server.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests;

/// <summary>The server starts only with lobby names and limits it can use.</summary>
public sealed class GuardSettingsTests
{
    /// <summary>
    /// Pairs a setting with a part of the message it must cause. The limits are tried on the bound
    /// itself, 0 or 12, which must already be refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--Rooms:Lobbies=Free,Two Words", "Lobbies must be names" },
        { "--Rooms:Lobbies=Free,Dash-ed", "Lobbies must be names" },
        { "--Rooms:MaxConnectionsPerAddress=0", "connection and expensive-call limits must be positive" },
        { "--Rooms:ExpensiveCallBurst=0", "connection and expensive-call limits must be positive" },
        { "--Rooms:ExpensiveCallsPerSecond=0", "connection and expensive-call limits must be positive" },
        // A client has this many calls under way: fewer remembered replies would refuse some sent again after a repair.
        { "--Rooms:RememberedReplies=12", "RememberedReplies must be above the 12 calls a client has under way" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_server_refuses_to_start_on_unusable_lobby_names_and_limits(string setting, string problem)
    {
        var refused = Assert.Throws<InvalidOperationException>(() => RoomServerApp.Build([setting]));
        Assert.Contains(problem, refused.Message);
    }

    [Fact]
    public async Task A_list_of_lobbies_with_spaces_around_the_commas_is_used()
    {
        // Spaces around the names and the trailing comma are accepted. Trimming applies to the
        // setting, not to a lookup, so "Ranked" is open while " Free" is not.
        await using var app = RoomServerApp.Build(["--Rooms:Lobbies= Free , Ranked ,", "--urls=http://127.0.0.1:0"]);
        var options = app.Services.GetRequiredService<RoomsOptions>();
        Assert.True(options.IsOpenLobby("Ranked"));
        Assert.True(options.IsOpenLobby(""));
        Assert.False(options.IsOpenLobby(" Free"));
    }
}
