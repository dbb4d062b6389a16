using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Tests.Hostile;

/// <summary>The hub protocol in the room hub's wire form, for clients that write their frames by hand.</summary>
public static class RoomWireProtocol
{
    public static MessagePackHubProtocol Create() =>
        new(Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = RoomWire.Options }));
}
