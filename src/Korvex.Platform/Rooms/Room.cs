using Korvex.Hosted;

namespace Korvex.Platform.Rooms;

/// <summary>A room as this client knows it.</summary>
public sealed class Room : IRoom
{
    internal Room(string name, int maxPlayers, bool isVisible)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsVisible = isVisible;
    }

    public string Name { get; }

    public int PlayerCount { get; internal set; }

    public int MaxPlayers { get; }

    public bool IsVisible { get; }

    internal Dictionary<string, object?> Table { get; } = [];

    public IReadOnlyDictionary<string, object?> Entries => Table;
}
