using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Platform.Rooms;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>One game client of the real server: its own engine, settings store and room client.</summary>
public sealed class OnlinePlayer : IAsyncDisposable
{
    /// <param name="accessToken">a signed-in account's token source; null plays without an account</param>
    /// <param name="repairWindow">how long an opening or a repair is tried; 10 s when not given</param>
    public OnlinePlayer(string hubUrl, string nickName, string gameVersion = "1", Func<Task<string?>>? accessToken = null, TimeSpan? repairWindow = null)
    {
        Game = new HeadlessGame(new EngineServices { Logging = Log });
        Rooms = new OnlineRoomClient(Game.Host,
            new RoomClientSettings { ServerUrl = hubUrl, RepairWindow = repairWindow ?? TimeSpan.FromSeconds(10), AccessToken = accessToken })
        {
            GameVersion = gameVersion,
            NickName = nickName,
        };
        Rooms.AddCallbackTarget(Heard);
    }

    /// <summary>What the player's room client logged; its warnings are shown when a wait fails.</summary>
    public RecordingLogger Log { get; } = new();

    public HeadlessGame Game { get; }

    public EngineHost Host => Game.Host;

    public OnlineRoomClient Rooms { get; }

    public RecordingCallbacks Heard { get; } = new();

    /// <summary>Runs frames of every player, letting the network work between them, until the condition holds.</summary>
    public static void Until(Func<bool> condition, string what, params OnlinePlayer[] players) =>
        Eventually.Until(condition, what,
            pump: () =>
            {
                foreach (var player in players)
                {
                    player.Game.Frame();
                }
            },
            describe: () => "heard " + string.Join(" | ", players.Select(p => string.Join(", ", p.Heard.Heard)))
                + "; warnings " + string.Join(" | ", players.Select(p => string.Join(", ", p.Log.At(LogLevel.Warning)))));

    public void Until(Func<bool> condition, string what) => Until(condition, what, this);

    /// <summary>Runs frames of every player for this much real time.</summary>
    public static void For(TimeSpan time, params OnlinePlayer[] players)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Until(() => clock.Elapsed >= time, "time passing", players);
    }

    /// <summary>Connects and waits until the client may make matchmaking requests.</summary>
    public void Connect()
    {
        Assert.True(Rooms.ConnectUsingSettings());
        Until(() => Heard.Heard.Contains("connected"), "connected");
    }

    public static string NewRoomName() => "r" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Anna creates a room, Ben joins it at random from the same lobby.</summary>
    public static void Meet(OnlinePlayer anna, OnlinePlayer ben, string lobby)
    {
        anna.Connect();
        ben.Connect();
        Assert.True(anna.Rooms.JoinLobby(lobby));
        Assert.True(ben.Rooms.JoinLobby(lobby));
        Until(() => anna.Rooms.InLobby && ben.Rooms.InLobby, "both in the lobby", anna, ben);
        Assert.True(anna.Rooms.JoinOrCreateRoom(NewRoomName(), new RoomOptions { IsVisible = true, MaxPlayers = 2 }));
        anna.Until(() => anna.Rooms.InRoom, "anna in her room");
        Assert.True(ben.Rooms.JoinRandomRoom());
        Until(() => ben.Rooms.InRoom && anna.Rooms.CurrentRoom!.PlayerCount == 2, "ben joined", anna, ben);
    }

    public ValueTask DisposeAsync() => Rooms.DisposeAsync();
}
