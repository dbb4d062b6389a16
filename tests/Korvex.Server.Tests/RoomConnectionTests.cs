using Korvex.Server.Rooms;
using Microsoft.AspNetCore.Connections;

namespace Korvex.Server.Tests;

/// <summary>The server closing one of its connections: the watchdog may look again before the connection has gone.</summary>
public sealed class RoomConnectionTests
{
    [Fact]
    public void A_connection_is_aborted_once_however_often_it_is_closed_and_one_already_gone_closes_quietly()
    {
        var context = new GoneAfterFirstAbort();
        var connection = new RoomConnection(context, TimeProvider.System, admitted: true,
            new ConnectionBudget(new RoomsOptions(), TimeProvider.System), client: null!, outboxCapacity: 4);

        connection.Close("first look");
        connection.Close("next look");

        Assert.Equal(1, context.Aborts);
        var gone = new RoomConnection(new GoneAfterFirstAbort { Disposed = true }, TimeProvider.System, admitted: true,
            new ConnectionBudget(new RoomsOptions(), TimeProvider.System), client: null!, outboxCapacity: 4);
        gone.Close("after its context was disposed");
    }

    /// <summary>A connection context that, as Kestrel's, throws once it has been disposed.</summary>
    private sealed class GoneAfterFirstAbort : DefaultConnectionContext
    {
        public int Aborts { get; private set; }

        public bool Disposed { get; set; }

        public override void Abort(ConnectionAbortedException abortReason)
        {
            ObjectDisposedException.ThrowIf(Disposed, this);
            Aborts++;
            Disposed = true;
        }
    }
}
