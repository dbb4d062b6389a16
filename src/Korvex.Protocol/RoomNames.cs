namespace Korvex.Protocol;

/// <summary>The rule for room, lobby and scene names: ASCII letters and digits, so links can carry them unescaped.</summary>
public static class RoomNames
{
    public const int MaxLength = 32;

    public static bool IsValid(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxLength && name.All(char.IsAsciiLetterOrDigit);

    /// <summary>A lobby name is valid when empty (the default lobby) or a valid name.</summary>
    public static bool IsValidLobby(string? name) => name == LobbyNames.Default || IsValid(name);
}
