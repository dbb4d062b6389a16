using System.Diagnostics;
using Korvex.Hosted;
using Korvex.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The connection to the room server as a state machine (<see cref="LinkState"/>): opening, the handshake
/// on every transport, repair after a drop, and the one report of its end. Every change of state goes
/// through <see cref="MoveTo"/>. Notices of a connection that is no longer the current one are ignored.
/// A connection taken over by another one with the same identity ends at once, without a repair.
/// A handshake the server failed (while a dead node's grains open elsewhere, say) is made again on
/// the same transport until the repair window has passed, the state staying as it was.
/// Main thread only; the transport's own events are posted there.
/// </summary>
public sealed class RoomLink
{
    private readonly RoomClientSettings _settings;
    private readonly InboundQueue _inbound;
    private readonly ServerClockEstimate _clock;
    private readonly ClockSync _clockSync;
    private readonly ILogger _log;
    private readonly Func<ConnectRequest> _request;
    private readonly Action<RoomHubClient> _register;
    private readonly NodeFailover? _failover;
    private readonly RepairRetryPolicy _retry;

    // When the current opening or repair began, for the handshake's retries; written on the transport's threads too.
    private long _attemptSince;
    // The transport's drops, counted on its own thread as each begins: the posted notice of a drop can come
    // after the next transport is up, while the state still says ready.
    private int _drops;
    // The drops counted before the handshake of the transport the state speaks of.
    private int _handshakenAfter = -1;

    /// <param name="request">the handshake's request, made afresh for every transport</param>
    /// <param name="register">registers the server's callbacks on a new connection</param>
    public RoomLink(RoomClientSettings settings, InboundQueue inbound, ServerClockEstimate clock, ILogger log,
        Func<ConnectRequest> request, Action<RoomHubClient> register)
    {
        _settings = settings;
        _inbound = inbound;
        _clock = clock;
        _clockSync = new ClockSync(clock, settings.ClockSyncInterval);
        _log = log;
        _request = request;
        _register = register;
        _failover = NodeFailover.For(settings);
        _retry = new RepairRetryPolicy(settings.RepairWindow);
    }

    public LinkState State { get; private set; } = LinkState.Closed;

    /// <summary>The current connection; null while closed or closing.</summary>
    public RoomHubClient? Hub { get; private set; }

    /// <summary>Counts the transports that made their handshake: a reply that came on a later one than its call went out on crossed a repair.</summary>
    public int Transport { get; private set; }

    /// <summary>
    /// Whether the transport up now is the one whose handshake the state speaks of. A transport that came
    /// back from a drop this thread has not yet heard of has made no handshake: the server refuses calls there.
    /// </summary>
    public bool IsHandshaken => Volatile.Read(ref _drops) == _handshakenAfter;

    /// <summary>The transport's drops so far: a call that went out before a drop and was refused after it may never have reached the handshaken transport.</summary>
    public int Drops => Volatile.Read(ref _drops);

    /// <summary>True once a connection has been opened, for telling "never connected" from "disconnected".</summary>
    public bool HasOpened { get; private set; }

    /// <summary>Told on the main thread when a handshake succeeded; <c>repair</c> is true on a repaired transport.</summary>
    public event Action<ConnectReply, bool>? Handshaken;

    /// <summary>Told on the main thread once, when the connection ended or could not be made.</summary>
    public event Action<DisconnectCause>? Ended;

    public bool Open()
    {
        if (State != LinkState.Closed)
        {
            return false;
        }
        var hub = Build();
        Hub = hub;
        HasOpened = true;
        Volatile.Write(ref _attemptSince, Stopwatch.GetTimestamp());
        MoveTo(LinkState.Opening);
        _ = OpenAsync(hub);
        return true;
    }

    /// <summary>The game's own disconnection: reported once the transport has closed.</summary>
    public void Close()
    {
        if (State is LinkState.Closed or LinkState.Closing)
        {
            return;
        }
        var hub = Hub;
        MoveTo(LinkState.Closing);
        _ = DisposeAsync(hub).AsTask().ContinueWith(_ => _inbound.Post(() => End(DisconnectCause.DisconnectByClientLogic)), TaskScheduler.Default);
    }

    /// <summary>The room (or lobby) was taken back after a repair: the link is ready again.</summary>
    public void Repaired()
    {
        if (State == LinkState.Rejoining)
        {
            MoveTo(LinkState.Ready);
        }
    }

    /// <summary>The connection is gone for good (or could not be made): report it once.</summary>
    public void Lose(RoomHubClient hub, DisconnectCause cause)
    {
        if (hub != Hub)
        {
            return;
        }
        _ = DisposeAsync(hub);
        End(cause);
    }

    public ValueTask DisposeAsync() => DisposeAsync(Hub);

    private void End(DisconnectCause cause)
    {
        if (State == LinkState.Closed)
        {
            return;
        }
        MoveTo(LinkState.Closed);
        Ended?.Invoke(cause);
    }

    /// <summary>The one place the state changes; leaving a connection behind stops what ran over it.</summary>
    private void MoveTo(LinkState next)
    {
        if (!IsAllowed(State, next))
        {
            throw new InvalidOperationException($"The room link cannot go from {State} to {next}.");
        }
        State = next;
        if (next is LinkState.Closing or LinkState.Closed)
        {
            // Forgetting the connection makes its later notices stale ones.
            Hub = null;
            _clockSync.Stop();
        }
    }

    private static bool IsAllowed(LinkState from, LinkState to) => (from, to) switch
    {
        (LinkState.Closed, LinkState.Opening) => true,
        (LinkState.Opening, LinkState.Ready) => true,
        (LinkState.Ready or LinkState.Rejoining, LinkState.Reconnecting) => true,
        (LinkState.Reconnecting, LinkState.Rejoining) => true,
        (LinkState.Rejoining, LinkState.Ready) => true,
        (not LinkState.Closed and not LinkState.Closing, LinkState.Closing) => true,
        (not LinkState.Closed, LinkState.Closed) => true,
        _ => false,
    };

    private RoomHubClient Build()
    {
        // Straight to WebSockets: no negotiation round trip, and no node needs to remember one.
        var connection = RoomHubClient.Builder(_settings.Timing)
            .WithUrl(_settings.ServerUrl, HttpTransportType.WebSockets, http =>
            {
                http.SkipNegotiation = true;
                http.AccessTokenProvider = _settings.AccessToken;
                if (_failover is not null) http.WebSocketFactory = _failover.Connect;
            })
            .WithAutomaticReconnect(new RepairRetryPolicy(_settings.RepairWindow))
            .Build();
        connection.HandshakeTimeout = _settings.HandshakeTimeout;
        var hub = new RoomHubClient(connection);
        _register(hub);
        // Disposing stops the reconnecting too: the other connection speaks for the player now.
        hub.OnTakenOver(() => _inbound.Post(() => Lose(hub, DisconnectCause.OpenedElsewhere)));
        connection.Reconnecting += _ =>
        {
            Volatile.Write(ref _attemptSince, Stopwatch.GetTimestamp());
            if (hub == Hub)
            {
                Interlocked.Increment(ref _drops);
            }
            _inbound.Post(() =>
            {
                // A drop during the first handshake is not a repair: that handshake is simply made again.
                if (hub == Hub && State is LinkState.Ready or LinkState.Rejoining)
                {
                    MoveTo(LinkState.Reconnecting);
                }
            });
            return Task.CompletedTask;
        };
        connection.Reconnected += connectionId =>
        {
            // Not awaited: the handshake's reply is read by the loop that raised this event.
            _ = HandshakeAsync(hub);
            return Task.CompletedTask;
        };
        connection.Closed += error =>
        {
            _inbound.Post(() => Lose(hub, error is null ? DisconnectCause.DisconnectByServerLogic : DisconnectCause.ConnectionLost));
            return Task.CompletedTask;
        };
        return hub;
    }

    private async Task OpenAsync(RoomHubClient hub)
    {
        try
        {
            if (_settings.BeforeConnect is { } beforeConnect)
            {
                await beforeConnect();
            }
            await hub.Connection.StartAsync();
        }
        catch (Exception e)
        {
            _log.LogWarning("No room server at {Url}: {Error}", _settings.ServerUrl, e.Message);
            _inbound.Post(() => Lose(hub, DisconnectCause.ServerUnreachable));
            return;
        }
        await HandshakeAsync(hub);
    }

    /// <summary>
    /// The hub's Connect call, first on every transport connection, with the clock's first sample. A call
    /// the server failed, or refused for now, is made again after a pause while the transport stays up.
    /// </summary>
    private async Task HandshakeAsync(RoomHubClient hub)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var drops = Volatile.Read(ref _drops);
                var sentAt = _clock.LocalNow;
                var reply = await hub.Connect(_request());
                var receivedAt = _clock.LocalNow;
                if (!Passes(reply.Code))
                {
                    _inbound.Post(() => OnHandshake(hub, reply, sentAt, receivedAt, drops));
                    return;
                }
                _log.LogInformation("Room server refused the handshake for now: {Code}", reply.Code);
            }
            catch (HubException e) when (hub.Connection.State == HubConnectionState.Connected)
            {
                _log.LogInformation("Room server failed the handshake: {Error}", e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A transport that fails again here goes back to reconnecting or closes; both are reported on their own.
                _log.LogInformation("Room server handshake interrupted: {Error}", e.Message);
                return;
            }
            var elapsed = Stopwatch.GetElapsedTime(Volatile.Read(ref _attemptSince));
            if (_retry.NextRetryDelay(new RetryContext { PreviousRetryCount = attempt, ElapsedTime = elapsed }) is not { } pause
                || elapsed + pause >= _settings.RepairWindow)
            {
                _inbound.Post(() => GiveUp(hub));
                return;
            }
            await Task.Delay(pause);
        }
    }

    /// <summary>Refusals that say "not now": the same handshake may well succeed a moment later.</summary>
    private static bool Passes(RoomErrorCode code) => code is RoomErrorCode.RateLimited or RoomErrorCode.Internal;

    /// <summary>The handshake kept failing for the whole window: ended as an opening or a repair that found no server.</summary>
    private void GiveUp(RoomHubClient hub)
    {
        if (hub == Hub)
        {
            Lose(hub, State == LinkState.Opening ? DisconnectCause.ServerUnreachable : DisconnectCause.ConnectionLost);
        }
    }

    private void OnHandshake(RoomHubClient hub, ConnectReply reply, long sentAt, long receivedAt, int drops)
    {
        if (hub != Hub)
        {
            return;
        }
        if (reply.Code != RoomErrorCode.Ok)
        {
            Lose(hub, reply.Code switch
            {
                RoomErrorCode.VersionMismatch => DisconnectCause.InvalidGameVersion,
                RoomErrorCode.Unauthorized => DisconnectCause.AuthenticationFailed,
                _ => DisconnectCause.DisconnectByServerLogic,
            });
            return;
        }
        Transport++;
        _handshakenAfter = drops;
        _clock.AddSample(sentAt, receivedAt, reply.ServerTime);
        _clockSync.Start(hub);
        var repair = State != LinkState.Opening;
        if (State == LinkState.Ready)
        {
            // A new transport whose reconnecting was not seen here is a repair all the same.
            MoveTo(LinkState.Reconnecting);
        }
        MoveTo(repair ? LinkState.Rejoining : LinkState.Ready);
        Handshaken?.Invoke(reply, repair);
    }

    private static async ValueTask DisposeAsync(RoomHubClient? hub)
    {
        if (hub is not null)
        {
            await hub.DisposeAsync();
        }
    }
}
