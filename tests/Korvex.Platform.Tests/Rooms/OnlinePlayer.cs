using Korvex.Engine.Core;
using Korvex.Platform.Rooms;
using Korvex.Testing;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>One game client of the real server: its own engine, settings store and room client.</summary>
public sealed class OnlinePlayer : IAsyncDisposable
{
    public OnlinePlayer(string hubUrl, string nickName, string gameVersion = "1")
    {
        Game = new HeadlessGame();
        Rooms = new OnlineRoomClient(Game.Host, new RoomClientSettings { ServerUrl = hubUrl, RepairWindow = TimeSpan.FromSeconds(10) })
        {
            GameVersion = gameVersion,
            NickName = nickName,
        };
        Rooms.AddCallbackTarget(Heard);
    }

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
            describe: () => "heard " + string.Join(" | ", players.Select(p => string.Join(", ", p.Heard.Heard))));

    public void Until(Func<bool> condition, string what) => Until(condition, what, this);

    /// <summary>Connects and waits until the client may make matchmaking requests.</summary>
    public void Connect()
    {
        Assert.True(Rooms.ConnectUsingSettings());
        Until(() => Heard.Heard.Contains("connected"), "connected");
    }

    public ValueTask DisposeAsync() => Rooms.DisposeAsync();
}
