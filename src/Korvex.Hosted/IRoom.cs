namespace Korvex.Hosted;

/// <summary>The room the client is in.</summary>
public interface IRoom
{
    string Name { get; }

    /// <summary>Active players; those who left and may come back are not counted.</summary>
    int PlayerCount { get; }

    int MaxPlayers { get; }

    bool IsVisible { get; }

    /// <summary>The room's entry table; values are int, float, string, byte, bool or Vector3.</summary>
    IReadOnlyDictionary<string, object?> Entries { get; }
}
