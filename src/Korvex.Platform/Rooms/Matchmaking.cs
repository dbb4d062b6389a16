using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol;
using Microsoft.Extensions.Logging;
using HostedRoomOptions = Korvex.Hosted.RoomOptions;
using WireRoomOptions = Korvex.Protocol.RoomOptions;

namespace Korvex.Platform.Rooms;

/// <summary>
/// Where the client stands in matchmaking while connected: lobby and room requests and their outcomes,
/// the start of each session, and, after a repaired connection, taking the room (or lobby) back before
/// the waiting calls go. Main thread only.
/// </summary>
public sealed class Matchmaking
{
    private readonly EngineHost _host;
    private readonly RoomLink _link;
    private readonly ReliableCalls _calls;
    private readonly RoomSync _room;
    private readonly RoomNotifier _notifier;
    private readonly ILogger _log;
    private string? _rejoinAfterConnect;

    public Matchmaking(EngineHost host, RoomLink link, ReliableCalls calls, RoomSync room, RoomNotifier notifier, ILogger log)
    {
        _host = host;
        _link = link;
        _calls = calls;
        _room = room;
        _notifier = notifier;
        _log = log;
        link.Handshaken += OnHandshake;
        link.Ended += OnEnded;
    }

    /// <summary>The matchmaking part of the client's state, while the link is up.</summary>
    public ClientState Stage { get; private set; } = ClientState.ConnectedToMaster;

    public string CurrentLobbyName { get; private set; } = "";

    private bool IsConnected => _link.State is LinkState.Ready or LinkState.Reconnecting or LinkState.Rejoining;

    private bool InRoom => _room.Mirror is not null;

    /// <summary>Connects again if needed and takes back the place in the room last left or lost.</summary>
    public bool ReconnectAndRejoin()
    {
        if (_room.RejoinTarget is not { } room || InRoom)
        {
            return false;
        }
        if (IsConnected)
        {
            return RejoinRoom(room);
        }
        _rejoinAfterConnect = room;
        return _link.Open();
    }

    public bool JoinLobby(string? lobbyName)
    {
        if (!IsConnected || InRoom || Stage is ClientState.Joining or ClientState.JoiningLobby)
        {
            return false;
        }
        var lobby = lobbyName ?? LobbyNames.Default;
        var before = Stage;
        Stage = ClientState.JoiningLobby;
        _calls.Send((hub, id) => hub.JoinLobby(id, lobby), reply =>
        {
            if (reply.Code != RoomErrorCode.Ok)
            {
                Stage = before;
                _log.LogWarning("Joining lobby '{Lobby}' failed: {Code} {Message}", lobby, reply.Code, reply.Message);
                return;
            }
            CurrentLobbyName = lobby;
            Stage = ClientState.JoinedLobby;
            _notifier.Deliver(t => t.OnJoinedLobby());
        });
        return true;
    }

    public bool LeaveLobby()
    {
        if (!IsConnected || Stage != ClientState.JoinedLobby)
        {
            return false;
        }
        _calls.Send((hub, id) => hub.LeaveLobby(id), _ =>
        {
            CurrentLobbyName = "";
            if (Stage == ClientState.JoinedLobby)
            {
                Stage = ClientState.ConnectedToMaster;
            }
            _notifier.Deliver(t => t.OnLeftLobby());
        });
        return true;
    }

    public bool JoinRandomRoom() =>
        Join((hub, id) => hub.JoinRandomRoom(id), (t, code, message) => t.OnJoinRandomFailed(code, message));

    public bool JoinRoom(string roomName) =>
        Join((hub, id) => hub.JoinRoom(id, roomName), (t, code, message) => t.OnJoinRoomFailed(code, message));

    public bool RejoinRoom(string roomName)
    {
        var after = _room.ContinueAfter(roomName);
        return Join((hub, id) => hub.RejoinRoom(id, roomName, after), (t, code, message) => t.OnJoinRoomFailed(code, message));
    }

    public bool CreateRoom(string roomName, HostedRoomOptions options, string? lobbyName) =>
        Join((hub, id) => hub.CreateRoom(id, roomName, ToWire(options), lobbyName), (t, code, message) => t.OnCreateRoomFailed(code, message));

    public bool JoinOrCreateRoom(string roomName, HostedRoomOptions options, string? lobbyName) =>
        Join((hub, id) => hub.JoinOrCreateRoom(id, roomName, ToWire(options), lobbyName), (t, code, message) => t.OnJoinRoomFailed(code, message));

    public bool LeaveRoom(bool becomeInactive)
    {
        if (!InRoom || Stage == ClientState.Leaving)
        {
            return false;
        }
        Stage = ClientState.Leaving;
        _calls.Send((hub, id) => hub.LeaveRoom(id, becomeInactive), _ =>
        {
            _room.Leave(keepForRejoin: becomeInactive);
            Stage = ClientState.ConnectedToMaster;
            _notifier.Deliver(t => t.OnLeftRoom());
            _notifier.Deliver(t => t.OnConnectedToMaster());
        });
        return true;
    }

    /// <summary>Entries set outside a room: the server carries them into the next room.</summary>
    public void SendCarriedEntries(IReadOnlyDictionary<string, object?> entries)
    {
        var wire = EntryWire.ToWire(entries);
        _calls.Send((hub, id) => hub.SetPlayerEntries(id, 0, wire));
    }

    public void OnSnapshot(RoomSnapshot snapshot)
    {
        if (!_room.AnswersRejoin(snapshot))
        {
            Stage = ClientState.Joined;
            CurrentLobbyName = "";
        }
        _room.OnSnapshot(snapshot);
    }

    private bool Join(Func<RoomHubClient, long, Task<CallReply>> join, Action<IRoomCallbacks, int, string> failed)
    {
        if (!IsConnected || InRoom || Stage is ClientState.Joining or ClientState.JoiningLobby or ClientState.Leaving)
        {
            return false;
        }
        var before = Stage;
        Stage = ClientState.Joining;
        void Failed(CallReply reply)
        {
            // A failed join leaves the client where it was, in its lobby if it had one.
            Stage = before;
            _notifier.Deliver(t => failed(t, (int)reply.Code, reply.Message ?? reply.Code.ToString()));
        }
        var firstSentOn = 0;
        _calls.Send((hub, id) =>
        {
            firstSentOn = firstSentOn > 0 ? firstSentOn : _link.Transport;
            return join(hub, id);
        }, reply =>
        {
            if (reply.Code != RoomErrorCode.Ok)
            {
                Failed(reply);
            }
            else if (!InRoom && firstSentOn != _link.Transport && reply.RoomName is { } name)
            {
                // The room's snapshot went down with a dropped connection; ask for it afresh. On the same
                // connection it is only late: a reply may overtake the callbacks sent before it.
                _calls.Send((hub, id) => hub.RejoinRoom(id, name, -1), again =>
                {
                    if (again.Code != RoomErrorCode.Ok)
                    {
                        Failed(again);
                    }
                });
            }
        });
        return true;
    }

    private void OnHandshake(ConnectReply reply, bool repair)
    {
        if (reply.Identity is { } issued)
        {
            _host.Settings.SetString(RoomClientSettings.IdentityKey, issued);
            _host.Settings.Save();
        }
        _room.PlaceOnServer = reply.KeptRoom;
        if (repair)
        {
            Repair();
            return;
        }
        Stage = ClientState.ConnectedToMaster;
        if (reply.NickName is { } accountName)
        {
            // A signed-in player plays under its account's name, which the server gave it already.
            _room.Local.NickName = accountName;
        }
        else if (_room.Local.NickName is { Length: > 0 } nickName)
        {
            _calls.Send((hub, id) => hub.SetNickName(id, nickName));
        }
        if (_room.Local.Table.Count > 0)
        {
            SendCarriedEntries(_room.Local.Table);
        }
        if (_rejoinAfterConnect is { } room)
        {
            _rejoinAfterConnect = null;
            RejoinRoom(room);
            return;
        }
        _notifier.Deliver(t => t.OnConnectedToMaster());
    }

    /// <summary>A new transport is up: take back the room (or lobby) by identity, then send what was not acknowledged.</summary>
    private void Repair()
    {
        var hub = _link.Hub!;
        if (_room.Mirror is { } mirror)
        {
            var (name, after) = (mirror.Room.Name, mirror.Sequence);
            _room.ExpectRejoin();
            _calls.Direct(hub, (h, id) => h.RejoinRoom(id, name, after), done =>
            {
                if (done.IsCompletedSuccessfully && done.Result.Code == RoomErrorCode.Ok)
                {
                    FinishRepair();
                }
                else if (done.IsCompletedSuccessfully)
                {
                    _log.LogWarning("The room's place was lost: {Code} {Message}", done.Result.Code, done.Result.Message);
                    _link.Lose(hub, DisconnectCause.ConnectionLost);
                }
            });
        }
        else if (Stage == ClientState.JoinedLobby)
        {
            var lobby = CurrentLobbyName;
            _calls.Direct(hub, (h, id) => h.JoinLobby(id, lobby), _ => FinishRepair());
        }
        else
        {
            FinishRepair();
        }
    }

    private void FinishRepair()
    {
        _link.Repaired();
        _calls.Resend();
        _room.FetchIfLost();
    }

    private void OnEnded(DisconnectCause cause)
    {
        _rejoinAfterConnect = null;
        _calls.Clear();
        if (InRoom)
        {
            _room.Leave(keepForRejoin: true);
        }
        CurrentLobbyName = "";
        _notifier.Deliver(t => t.OnDisconnected(cause));
    }

    private static WireRoomOptions ToWire(HostedRoomOptions options) =>
        new(options.IsVisible, (byte)Math.Clamp(options.MaxPlayers, 1, byte.MaxValue));
}
