using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Rules;
using Microsoft.Extensions.Logging;

namespace Korvex.Lobby;

/// <summary>
/// Numbers the turns of a match on top of the room service: the master client begins each turn, every
/// member sends one finished move, and when all have finished the turn is complete. The timer runs on
/// the room service's clock from the last restart, so every member sees the same remaining time.
/// </summary>
public sealed class TurnManager : Component, IRoomCallbacks
{
    /// <summary>Room event code of a move that does not finish the sender's turn.</summary>
    public const byte MoveEventCode = MatchEntries.MoveEventCode;

    /// <summary>Room event code of a sender's finished (last) move of the turn.</summary>
    public const byte FinishedMoveEventCode = MatchEntries.FinishedMoveEventCode;

    private const string TurnKey = MatchEntries.Turn;
    private const string TurnStartKey = MatchEntries.TurnStart;
    private const string ContentTurnKey = MatchEntries.EventTurn;
    private const string ContentMoveKey = MatchEntries.EventMove;

    private readonly HashSet<int> _finished = [];

    // The last whole number each turn entry held: a write of another type counts as never made.
    private readonly Dictionary<string, int> _lastWhole = [];
    private int _finishedTurn;
    private int _timeOutReportedTurn;

    // Milliseconds the timer had run when it was stopped; null while it runs.
    private int? _stoppedAfterMs;
    private IRoomService? _room;

    /// <summary>The room service of the match (set in the scene).</summary>
    public IRoomService? Room
    {
        get => _room;
        set
        {
            if (IsActiveAndEnabled)
            {
                _room?.RemoveCallbackTarget(this);
                value?.AddCallbackTarget(this);
            }
            _room = value;
        }
    }

    /// <summary>Seconds on the match timer.</summary>
    public float TurnDuration { get; set; } = 20f;

    public ITurnManagerListener? TurnManagerListener { get; set; }

    /// <summary>The current turn number; 0 before the first turn or outside a room.</summary>
    public int Turn => ReadInt(TurnKey) ?? 0;

    /// <summary>Seconds left on the timer, from 0 to <see cref="TurnDuration"/>; the full duration until the timer is started.</summary>
    public float RemainingSecondsInTurn
    {
        get
        {
            if (ElapsedMs() is not { } elapsedMs)
            {
                return TurnDuration;
            }
            return Math.Clamp(TurnDuration - elapsedMs / 1000f, 0f, TurnDuration);
        }
    }

    /// <summary>The match timer was started and has run out.</summary>
    public bool TimeIsUp => ElapsedMs() is not null && RemainingSecondsInTurn <= 0f;

    /// <summary>True when a turn is under way and every player in the room has finished it.</summary>
    public bool IsCompletedByAll =>
        Room?.CurrentRoom is { } room && Turn > 0 && FinishedThisTurn.Count == room.PlayerCount;

    public bool IsFinishedByMe => Room is { } room && GetPlayerFinishedTurn(room.LocalPlayer);

    private HashSet<int> FinishedThisTurn
    {
        get
        {
            if (_finishedTurn != Turn)
            {
                _finished.Clear();
                _finishedTurn = Turn;
            }
            return _finished;
        }
    }

    public bool GetPlayerFinishedTurn(IRoomPlayer player) => Turn > 0 && FinishedThisTurn.Contains(player.ActorNumber);

    /// <summary>Begins the next turn (master client only); the timer goes on running.</summary>
    public void BeginTurn() => RequireRoom().SetRoomEntries(new Dictionary<string, object?> { [TurnKey] = Turn + 1 });

    /// <summary>Restarts the timer from the room service's current time; the turn number stays.</summary>
    public void RestartTimer()
    {
        var room = RequireRoom();
        if (_stoppedAfterMs is not null)
        {
            _stoppedAfterMs = 0;
        }
        room.SetRoomEntries(new Dictionary<string, object?> { [TurnStartKey] = room.ServerTimestamp });
    }

    /// <summary>Holds the timer where it is (a restart meanwhile holds it at the full time) until <see cref="ResumeTimer"/>.</summary>
    public void StopTimer() => _stoppedAfterMs ??= ElapsedMs() ?? 0;

    /// <summary>Lets a stopped timer run on from where it stood.</summary>
    public void ResumeTimer()
    {
        if (_stoppedAfterMs is not { } elapsedMs)
        {
            return;
        }
        _stoppedAfterMs = null;
        var room = RequireRoom();
        room.SetRoomEntries(new Dictionary<string, object?> { [TurnStartKey] = unchecked(room.ServerTimestamp - elapsedMs) });
    }

    // How long the timer has run; null before it was started.
    private int? ElapsedMs()
    {
        if (_stoppedAfterMs is { } stopped)
        {
            return stopped;
        }
        if (Room is not { } room || ReadInt(TurnStartKey) is not { } start)
        {
            return null;
        }
        // The server clock wraps; the 32-bit difference stays right across the wrap.
        return Math.Max(0, unchecked(room.ServerTimestamp - start));
    }

    /// <summary>
    /// Sends a move of the current turn to every member; the sender's own move is handled at once.
    /// Refused once the local player has finished the turn.
    /// </summary>
    public void SendMove(object? move, bool finished)
    {
        var room = RequireRoom();
        if (IsFinishedByMe)
        {
            Host.Log.LogWarning("Can't SendMove. Turn is finished by this player.");
            return;
        }
        var turn = Turn;
        var actor = room.LocalPlayer.ActorNumber;
        if (finished)
        {
            room.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.FinishedTurnOf(actor)] = turn });
        }
        var code = finished ? FinishedMoveEventCode : MoveEventCode;
        var content = new Dictionary<string, object?> { [ContentTurnKey] = turn, [ContentMoveKey] = move };
        room.RaiseEvent(code, content, EventCaching.AddToRoomCache, reliable: true);
        HandleMove(code, content, actor);
    }

    /// <summary>The room service refused the local player's finished move: the turn is the player's to finish again.</summary>
    public void TakeBackOwnFinish()
    {
        if (Room is { } room)
        {
            FinishedThisTurn.Remove(room.LocalPlayer.ActorNumber);
        }
    }

    void IRoomCallbacks.OnEvent(byte code, object? content, int senderActor) => HandleMove(code, content, senderActor);

    void IRoomCallbacks.OnRoomEntriesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        foreach (var key in (ReadOnlySpan<string>)[TurnKey, TurnStartKey])
        {
            if (changed.TryGetValue(key, out var written) && written is not (null or int))
            {
                Host.Log.LogWarning("The room entry {Key} was written as {Type}, not a whole number; it is ignored", key, written.GetType().Name);
            }
        }
        if (changed.TryGetValue(TurnKey, out var value) && value is int turn)
        {
            TurnManagerListener?.OnTurnBegins(turn);
        }
    }

    protected override void OnEnabled() => Room?.AddCallbackTarget(this);

    protected override void OnDisabled() => Room?.RemoveCallbackTarget(this);

    protected override void OnUpdate()
    {
        var turn = Turn;
        if (turn > 0 && _stoppedAfterMs is null && ElapsedMs() is not null && RemainingSecondsInTurn is var left and > 0f)
        {
            // The running clock is shown in whole seconds: the next frame it needs is when it ticks (or runs out).
            Host.Frames.Request(left - MathF.Floor(left));
        }
        if (turn > 0 && turn != _timeOutReportedTurn && TimeIsUp)
        {
            _timeOutReportedTurn = turn;
            TurnManagerListener?.OnTurnTimeEnds(turn);
        }
    }

    private void HandleMove(byte code, object? content, int senderActor)
    {
        if (code is not (MoveEventCode or FinishedMoveEventCode)
            || content is not IReadOnlyDictionary<string, object?> table
            || !table.TryGetValue(ContentTurnKey, out var turnValue) || turnValue is not int turn
            || Room?.GetPlayer(senderActor) is not { } player)
        {
            return;
        }
        table.TryGetValue(ContentMoveKey, out var move);
        if (code == MoveEventCode)
        {
            TurnManagerListener?.OnPlayerMove(player, turn, move);
            return;
        }
        // One finished move per player and turn; a repeat (a replayed cache, say) must not place a second chip.
        if (turn != Turn || !FinishedThisTurn.Add(senderActor))
        {
            Host.Log.LogInformation("A finished move of actor {Actor} for turn {MoveTurn} is ignored in turn {Turn}", senderActor, turn, Turn);
            return;
        }
        TurnManagerListener?.OnPlayerFinished(player, turn, move);
        if (IsCompletedByAll)
        {
            TurnManagerListener?.OnTurnCompleted(turn);
        }
    }

    private int? ReadInt(string key)
    {
        if (Room?.CurrentRoom is not { } room || !room.Entries.TryGetValue(key, out var value) || value is null)
        {
            _lastWhole.Remove(key);
            return null;
        }
        if (value is int number)
        {
            _lastWhole[key] = number;
            return number;
        }
        return _lastWhole.TryGetValue(key, out var last) ? last : null;
    }

    private IRoomService RequireRoom() =>
        Room ?? throw new InvalidOperationException($"{nameof(TurnManager)}.{nameof(Room)} is not set.");
}
