using MessagePack;
using MessagePack.Resolvers;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Protocol;

/// <summary>
/// The room hub's MessagePack form, the same on the server and every client. Enums go as their numbers:
/// the hub protocol's own default writes them as names, which makes every entry and update longer and
/// leaves the reader a string to allocate and parse for each.
/// </summary>
public static class RoomWire
{
    /// <summary>Standard MessagePack with numbered enums, read as untrusted input.</summary>
    public static MessagePackSerializerOptions Options { get; } =
        MessagePackSerializerOptions.Standard.WithResolver(ContractlessStandardResolver.Instance).WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Sets a hub protocol (server's or client's) to <see cref="Options"/>.</summary>
    public static void Apply(MessagePackHubProtocolOptions protocol) => protocol.SerializerOptions = Options;
}
