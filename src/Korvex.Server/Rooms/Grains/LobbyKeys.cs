using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Maps lobby names to grain keys; the default lobby's empty name gets a key no valid name can take.</summary>
public static class LobbyKeys
{
    private const string DefaultKey = "#";

    // Ranked rooms of players with accounts wait for random joins apart, under a key no lobby name can take.
    private const string AccountsSuffix = "@accounts";

    public static string KeyOf(string lobby) => lobby == LobbyNames.Default ? DefaultKey : lobby;

    public static string NameOf(string key)
    {
        var lobby = key.EndsWith(AccountsSuffix, StringComparison.Ordinal) ? key[..^AccountsSuffix.Length] : key;
        return lobby == DefaultKey ? LobbyNames.Default : lobby;
    }

    public static ILobbyGrain Lobby(this IGrainFactory grains, string lobby) => grains.GetGrain<ILobbyGrain>(KeyOf(lobby));

    /// <summary>Where a room waits for random joiners, and they look for it: with <paramref name="accountsApart"/>, the accounts' share of the lobby.</summary>
    public static ILobbyGrain PairingLobby(this IGrainFactory grains, string lobby, bool accountsApart) =>
        grains.GetGrain<ILobbyGrain>(accountsApart ? KeyOf(lobby) + AccountsSuffix : KeyOf(lobby));
}
