using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// First call on a connection. <see cref="Identity"/> is the secret the server handed out on an
/// earlier connect (null the first time); a connection opened with an account's access token is that
/// account's player instead, and its identity is not read. <see cref="Session"/> is chosen anew by each run of the
/// client: message ids are remembered per session, so a restarted client may count from 1 again.
/// </summary>
[MessagePackObject]
public sealed record ConnectRequest(
    [property: Key(0)] string GameVersion,
    [property: Key(1)] string? Identity,
    [property: Key(2)] long Session);
