using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Platform.Rooms;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Game.Tests.Lobby;

public sealed class TurnManagerTests
{
    private readonly CapturedLog _log = new();
    private readonly HeadlessGame _game;
    private readonly RecordingTurnListener _heard = new();

    public TurnManagerTests() => _game = new HeadlessGame(new EngineServices { Logging = _log });

    /// <summary>A turn manager in the offline room, with the room's join already reported.</summary>
    private TurnManager InOfflineRoom(int clockOrigin = 0, float duration = 300f)
    {
        var rooms = new OfflineRoomService(_game.Host, clockOrigin: clockOrigin) { OfflineMode = true };
        rooms.JoinRandomRoom();
        return Place(rooms, duration);
    }

    private TurnManager Place(IRoomService rooms, float duration = 300f)
    {
        var turns = _game.Host.CreateObject("TurnManager").AddComponent<TurnManager>();
        turns.Room = rooms;
        turns.TurnDuration = duration;
        turns.TurnManagerListener = _heard;
        _game.Frame();
        return turns;
    }

    [Fact]
    public void Each_begun_turn_raises_the_number_at_once_and_is_announced_next_frame()
    {
        var turns = InOfflineRoom();
        Assert.Equal(0, turns.Turn);

        turns.BeginTurn();
        Assert.Equal(1, turns.Turn);
        turns.BeginTurn();
        Assert.Equal(2, turns.Turn);
        Assert.Empty(_heard.Heard);

        _game.Frame();
        Assert.Equal(["begins 1", "begins 2"], _heard.Heard);
        Assert.False(turns.IsCompletedByAll);
    }

    [Fact]
    public void The_senders_finished_move_is_handled_before_SendMove_returns_and_alone_it_completes_the_turn()
    {
        var turns = InOfflineRoom();
        turns.BeginTurn();
        _game.Frame();
        _heard.Heard.Clear();

        turns.SendMove((byte)1, finished: true);

        Assert.Equal(["finished 1 1 1", "completed 1"], _heard.Heard);
        Assert.True(turns.IsFinishedByMe);
        Assert.True(turns.IsCompletedByAll);
        Assert.Equal(1, turns.Room!.CurrentRoom!.Entries["FToA1"]);
    }

    [Fact]
    public void A_second_move_in_the_turn_is_refused_with_a_warning_and_the_next_turn_accepts_one_again()
    {
        var turns = InOfflineRoom();
        turns.BeginTurn();
        turns.SendMove((byte)1, finished: true);
        _heard.Heard.Clear();

        turns.SendMove((byte)1, finished: true);
        Assert.Empty(_heard.Heard);
        Assert.Contains((LogLevel.Warning, "Can't SendMove. Turn is finished by this player."), _log.Lines);

        turns.BeginTurn();
        Assert.False(turns.IsFinishedByMe);
        turns.SendMove((byte)2, finished: true);
        Assert.Equal(["finished 1 2 2", "completed 2"], _heard.Heard);
    }

    [Fact]
    public void A_move_that_does_not_finish_the_turn_is_reported_as_a_move_only()
    {
        var turns = InOfflineRoom();
        turns.BeginTurn();
        turns.SendMove((byte)1, finished: false);
        Assert.Equal(["move 1 1 1"], _heard.Heard);
        Assert.False(turns.IsFinishedByMe);
    }

    [Fact]
    public void Two_players_complete_the_turn_only_when_both_finished_and_a_move_of_another_turn_is_ignored()
    {
        var rooms = new TwoSeatRoom(_game.Host);
        var turns = Place(rooms);
        turns.BeginTurn();
        _game.Frame();
        _heard.Heard.Clear();

        turns.SendMove((byte)1, finished: true);
        Assert.Equal(["finished 1 1 1"], _heard.Heard);
        Assert.False(turns.IsCompletedByAll);

        rooms.OpponentFinishes(turn: 4);
        _game.Frame();
        Assert.Equal(["finished 1 1 1"], _heard.Heard);
        Assert.False(turns.GetPlayerFinishedTurn(rooms.Remote));

        rooms.OpponentFinishes(turn: 1);
        rooms.OpponentFinishes(turn: 1);
        _game.Frame();
        Assert.Equal(["finished 1 1 1", "finished 2 1 1", "completed 1"], _heard.Heard);
        Assert.True(turns.IsCompletedByAll);

        turns.BeginTurn();
        Assert.False(turns.IsCompletedByAll);
        Assert.False(turns.GetPlayerFinishedTurn(rooms.Remote));
    }

    [Fact]
    public void The_timer_runs_from_its_restart_across_turns_and_times_out_once_per_turn_number()
    {
        var turns = InOfflineRoom(duration: 3f);
        turns.BeginTurn();
        turns.RestartTimer();
        _game.Seconds(1f);
        Assert.InRange(turns.RemainingSecondsInTurn, 1.95f, 2.01f);

        for (var i = 0; i < 3; i++)
        {
            turns.SendMove((byte)1, finished: true);
            turns.BeginTurn();
            _game.Seconds(0.5f);
        }
        Assert.Equal(4, turns.Turn);
        Assert.InRange(turns.RemainingSecondsInTurn, 0.45f, 0.51f);
        Assert.DoesNotContain(_heard.Heard, h => h.StartsWith("timeEnds", StringComparison.Ordinal));

        _game.Seconds(1f);
        _game.Frames(30);
        Assert.Equal(0f, turns.RemainingSecondsInTurn);
        Assert.Single(_heard.Heard, "timeEnds 4");

        turns.BeginTurn();
        _game.Frames(2);
        Assert.Single(_heard.Heard, "timeEnds 5");
    }

    [Fact]
    public void Before_the_timer_is_started_the_full_duration_remains_and_nothing_times_out()
    {
        var turns = InOfflineRoom(clockOrigin: 1_000_000, duration: 2f);
        turns.BeginTurn();
        _game.Seconds(5f);
        Assert.Equal(2f, turns.RemainingSecondsInTurn);
        Assert.Equal(["begins 1"], _heard.Heard);
    }

    [Theory]
    [InlineData(int.MaxValue - 1000)]
    [InlineData(-1)]
    [InlineData(int.MaxValue - 20)]
    public void The_remaining_time_stays_right_across_the_wrap_of_the_server_clock(int clockOrigin)
    {
        var turns = InOfflineRoom(clockOrigin: clockOrigin, duration: 10f);
        turns.BeginTurn();
        turns.RestartTimer();
        _game.Seconds(3f);

        Assert.InRange(turns.RemainingSecondsInTurn, 6.95f, 7.01f);
        _game.Seconds(7.1f);
        Assert.Equal(0f, turns.RemainingSecondsInTurn);
        Assert.Single(_heard.Heard, "timeEnds 1");
    }

    [Fact]
    public void Outside_a_room_the_turn_is_zero_and_nothing_is_complete()
    {
        var rooms = new OfflineRoomService(_game.Host);
        var turns = Place(rooms);
        Assert.Equal((0, false, false), (turns.Turn, turns.IsCompletedByAll, turns.IsFinishedByMe));
        Assert.Equal(300f, turns.RemainingSecondsInTurn);
    }
}
