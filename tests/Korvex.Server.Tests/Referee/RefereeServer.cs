using System.Globalization;
using Korvex.Server.Balances;
using Korvex.Server.Matches;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests.Referee;

/// <summary>
/// The real server with accounts, a short player time-to-live and the referee's balances and history in memory. The
/// test board is 7 by 7: a top row "54321YX" for the number rule and six rows of 1s, where any free tile may be taken.
/// </summary>
public sealed class RefereeServer(AuthServer server, MemoryLedger ledger, MemoryHistory history) : IAsyncDisposable
{
    public const double TtlSeconds = 2;
    public const long Stake = 50;

    /// <summary>Top row first.</summary>
    public static readonly string[] Rows = ["54321YX", "1111111", "1111111", "1111111", "1111111", "1111111", "1111111"];

    public AuthServer Server { get; } = server;
    public MemoryLedger Ledger { get; } = ledger;
    public MemoryHistory History { get; } = history;

    /// <summary>The board as the room's creator publishes it: tiles one unit apart, column 0 / row 0 at the origin.</summary>
    public static string Board => Korvex.Rules.BoardLayout.Of(Rows, 1f, 0f, 0f).ToText();

    public static async Task<RefereeServer> Start(double matchSeconds = 300)
    {
        var ledger = new MemoryLedger();
        var history = new MemoryHistory();
        var settings = new Dictionary<string, string>
        {
            ["Rooms:PlayerTtlSeconds"] = TtlSeconds.ToString(CultureInfo.InvariantCulture),
            ["Rooms:ClientRepairWindowSeconds"] = "1",
            ["Rooms:TimingMarginSeconds"] = "1",
            ["Referee:MatchSeconds"] = matchSeconds.ToString(CultureInfo.InvariantCulture),
            ["Referee:StakePoints"] = Stake.ToString(CultureInfo.InvariantCulture),
            ["Referee:BlockedTiles"] = "1",
            ["Referee:WildTiles"] = "1",
            ["Referee:MaxBoardSide"] = "8",
        };
        var server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: settings, services: s =>
        {
            s.AddSingleton<IBalanceLedger>(ledger);
            s.AddSingleton<IMatchHistory>(history);
        });
        return new RefereeServer(server, ledger, history);
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
