using System.Net.Http.Json;
using System.Text.Json;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Matches;
using Korvex.Scenes;
using Korvex.Server.Matches;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Desktop.Tests;

/// <summary>The real server with two accounts and a few finished matches between them in its history.</summary>
public static class HistorySeed
{
    public const string Password = "correct horse battery";

    /// <summary>Twelve by eight, with the blocked and wild tiles of a ranked board: a board of a room's own, not the standard one.</summary>
    public static readonly string[] OwnBoard =
    [
        "3Y152X41Y325", "41X3Y2153X14", "2531Y4X21543", "Y24135Y2X354", "531X42Y31245", "24531X4Y1352", "132524135241", "524135241352",
    ];

    /// <summary>The newest match's chips: Ann's on the bottom row from column 0 to 4, Bob's on the row above, each with its tile's number.</summary>
    public static readonly MatchMove[] WinningMoves = WinningMovesOn(GameSceneValues.Layout);

    private static MatchMove[] WinningMovesOn(IReadOnlyList<string> layout) =>
        [.. Enumerable.Range(0, 5).SelectMany(i => new[] { Move(layout, i + 1, 1, i, 0), Move(layout, i + 1, 2, i, 1) }).Take(9)];

    private static MatchMove Move(IReadOnlyList<string> layout, int turn, int actor, int column, int row) =>
        new(turn, actor, column, row, GameSceneValues.Cell(layout, column, row) is var c and >= '0' and <= '9' ? c - '0' : 0, turn * 2000);

    /// <summary>
    /// Signs up Ann and Bob and records matches between them, the newest won by Ann with <see cref="WinningMoves"/>; with
    /// <paramref name="ownBoard"/>, on <see cref="OwnBoard"/>. Below the newest, one the server was stopped in.
    /// </summary>
    /// <returns>Ann's e-mail address.</returns>
    public static async Task<string> Seed(AuthServer server, bool ownBoard = false)
    {
        using var http = server.Client();
        var ann = await SignUp(http, "ann");
        var bob = await SignUp(http, "bob");
        var history = server.Services.GetRequiredService<IMatchHistory>();
        var end = new DateTimeOffset(2026, 12, 23, 20, 0, 0, TimeSpan.Zero);
        MatchPlayer[] players = [new(1, ann.Session.UserId, "Ann"), new(2, bob.Session.UserId, "Bob <i>the bold</i>")];
        var results = new (int? Winner, MatchEnd End, long Stake)[]
        {
            (2, MatchEnd.Resigned, 50), (null, MatchEnd.TimeOut, 50), (1, MatchEnd.FiveInARow, 0), (2, MatchEnd.FiveInARow, 50),
        };
        for (var i = 0; i < results.Length; i++)
        {
            var (winner, how, stake) = results[i];
            await history.Record(new MatchRecord($"old{i}", "room", stake > 0, stake, end.AddHours(-i - 2), end.AddHours(-i - 1), players,
                WinningMoves[..4], winner, how), default);
        }
        await history.Record(new MatchRecord("interrupted", "", true, 50, end.AddMinutes(-30), end.AddMinutes(-30), players, [], null,
            MatchEnd.Interrupted), default);
        await history.Record(new MatchRecord("newest", "room", true, 50, end.AddMinutes(-5), end, players, WinningMovesOn(ownBoard ? OwnBoard : GameSceneValues.Layout), 1,
            MatchEnd.FiveInARow, ownBoard ? OwnBoard : null), default);
        return ann.Email;
    }

    private static async Task<(string Email, AuthSession Session)> SignUp(HttpClient http, string name)
    {
        var email = $"{name}-{Guid.NewGuid():N}@example.org";
        using var reply = await http.PostAsJsonAsync(AuthPaths.SignUp, new SignUpRequest(email, Password), JsonSerializerOptions.Web);
        reply.EnsureSuccessStatusCode();
        return (email, (await reply.Content.ReadFromJsonAsync<AuthSession>(JsonSerializerOptions.Web))!);
    }
}
