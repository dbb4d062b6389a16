using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Maps lobby names to grain keys; the default lobby's empty name gets a key no valid name can take.</summary>
public static class LobbyKeys
{
    private const string DefaultKey = "#";

    public static string KeyOf(string lobby) => lobby == LobbyNames.Default ? DefaultKey : lobby;

    public static string NameOf(string key) => key == DefaultKey ? LobbyNames.Default : key;

    public static ILobbyGrain Lobby(this IGrainFactory grains, string lobby) => grains.GetGrain<ILobbyGrain>(KeyOf(lobby));
}
