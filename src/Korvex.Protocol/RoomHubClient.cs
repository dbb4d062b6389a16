using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Protocol;

/// <summary>
/// The typed client of the room hub over one SignalR connection: each <see cref="IRoomHub"/> method
/// invokes the hub method of its own name, so a changed hub method breaks every caller's build, and
/// the <see cref="IRoomClient"/> callbacks are typed registrations. Message ids come from the
/// caller's reliable-call layer; a call sent again passes the id it was first sent with.
/// </summary>
public sealed class RoomHubClient(HubConnection connection) : IRoomHub, IAsyncDisposable
{
    /// <summary>The underlying connection, for starting, stopping and its events.</summary>
    public HubConnection Connection { get; } = connection;

    /// <summary>A connection builder with the room hub's protocol (MessagePack, untrusted input) and the contract's keep-alive and time-out.</summary>
    public static IHubConnectionBuilder Builder(RoomTiming timing) =>
        new HubConnectionBuilder()
            .AddMessagePackProtocol(RoomWire.Apply)
            .WithKeepAliveInterval(timing.KeepAlive)
            .WithServerTimeout(timing.ServerTimeout);

    public Task<ConnectReply> Connect(ConnectRequest request) =>
        Connection.InvokeAsync<ConnectReply>(nameof(Connect), request);

    public Task<int> GetServerTime() => Connection.InvokeAsync<int>(nameof(GetServerTime));

    public Task<CallReply> SetNickName(long messageId, string nickName) =>
        Connection.InvokeAsync<CallReply>(nameof(SetNickName), messageId, nickName);

    public Task<CallReply> JoinLobby(long messageId, string lobby) =>
        Connection.InvokeAsync<CallReply>(nameof(JoinLobby), messageId, lobby);

    public Task<CallReply> LeaveLobby(long messageId) =>
        Connection.InvokeAsync<CallReply>(nameof(LeaveLobby), messageId);

    public Task<CallReply> JoinRandomRoom(long messageId) =>
        Connection.InvokeAsync<CallReply>(nameof(JoinRandomRoom), messageId);

    public Task<CallReply> JoinRoom(long messageId, string roomName) =>
        Connection.InvokeAsync<CallReply>(nameof(JoinRoom), messageId, roomName);

    public Task<CallReply> CreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        Connection.InvokeAsync<CallReply>(nameof(CreateRoom), messageId, roomName, options, lobby);

    public Task<CallReply> JoinOrCreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        Connection.InvokeAsync<CallReply>(nameof(JoinOrCreateRoom), messageId, roomName, options, lobby);

    public Task<CallReply> RejoinRoom(long messageId, string roomName, long afterSequence) =>
        Connection.InvokeAsync<CallReply>(nameof(RejoinRoom), messageId, roomName, afterSequence);

    public Task<CallReply> LeaveRoom(long messageId, bool keepPlace) =>
        Connection.InvokeAsync<CallReply>(nameof(LeaveRoom), messageId, keepPlace);

    public Task<CallReply> SetPlayerEntries(long messageId, int actorNumber, Dictionary<string, EntryValue?> entries) =>
        Connection.InvokeAsync<CallReply>(nameof(SetPlayerEntries), messageId, actorNumber, entries);

    public Task<RoomCallsReply> SendRoomCalls(long messageId, RoomCall[] calls) =>
        Connection.InvokeAsync<RoomCallsReply>(nameof(SendRoomCalls), messageId, calls);

    public Task<FetchReply> FetchSince(long afterSequence) =>
        Connection.InvokeAsync<FetchReply>(nameof(FetchSince), afterSequence);

    public Task<FetchReply> FetchCachedEvents(long afterSequence, long upToSequence) =>
        Connection.InvokeAsync<FetchReply>(nameof(FetchCachedEvents), afterSequence, upToSequence);

    public Task<RoomList> GetRoomList(string lobby) => Connection.InvokeAsync<RoomList>(nameof(GetRoomList), lobby);

    /// <summary>Runs <paramref name="handler"/> for each <see cref="IRoomClient.JoinedRoom"/>; dispose to stop.</summary>
    public IDisposable OnJoinedRoom(Action<RoomSnapshot> handler) => Connection.On(nameof(IRoomClient.JoinedRoom), handler);

    public IDisposable OnRoomUpdated(Action<RoomUpdate> handler) => Connection.On(nameof(IRoomClient.RoomUpdated), handler);

    public IDisposable OnRoomListUpdated(Action<RoomList> handler) => Connection.On(nameof(IRoomClient.RoomListUpdated), handler);

    public IDisposable OnTakenOver(Action handler) => Connection.On(nameof(IRoomClient.TakenOver), handler);

    public ValueTask DisposeAsync() => Connection.DisposeAsync();
}
