using System.Globalization;
using Korvex.Hosted;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>Writes every room notification it hears as one line, in arrival order.</summary>
public sealed class RecordingCallbacks : IRoomCallbacks
{
    public List<string> Heard { get; } = [];

    public List<IReadOnlyDictionary<string, object?>> RoomChanges { get; } = [];

    /// <summary>The content of every event heard, in arrival order.</summary>
    public List<object?> EventContents { get; } = [];

    public void OnConnectedToMaster() => Heard.Add("connected");
    public void OnJoinedLobby() => Heard.Add("joinedLobby");
    public void OnLeftLobby() => Heard.Add("leftLobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomSummary> rooms) => Heard.Add($"roomList {rooms.Count}");
    public void OnCreatedRoom() => Heard.Add("created");
    public void OnCreateRoomFailed(int code, string message) => Heard.Add($"createFailed {code}");
    public void OnJoinedRoom() => Heard.Add("joined");
    public void OnJoinRoomFailed(int code, string message) => Heard.Add($"joinFailed {code}");
    public void OnJoinRandomFailed(int code, string message) => Heard.Add($"randomFailed {code}");
    public void OnLeftRoom() => Heard.Add("left");
    public void OnPlayerEnteredRoom(IRoomPlayer player) => Heard.Add($"entered {player.ActorNumber}");
    public void OnPlayerLeftRoom(IRoomPlayer player) => Heard.Add($"playerLeft {player.ActorNumber} {player.IsInactive}");
    public void OnMasterClientSwitched(IRoomPlayer newMaster) => Heard.Add($"master {newMaster.ActorNumber}");

    public void OnRoomEntriesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        RoomChanges.Add(changed);
        Heard.Add("roomEntries " + string.Join(",", changed.Keys.Order()));
    }

    public void OnPlayerEntriesUpdate(IRoomPlayer player, IReadOnlyDictionary<string, object?> changed) =>
        Heard.Add($"playerEntries {player.ActorNumber} " + string.Join(",", changed.Keys.Order()));

    public void OnEvent(byte code, object? content, int senderActor)
    {
        EventContents.Add(content);
        Heard.Add(string.Create(CultureInfo.InvariantCulture, $"event {code} from {senderActor}"));
    }

    public void OnDisconnected(DisconnectCause cause) => Heard.Add($"disconnected {cause}");
}
