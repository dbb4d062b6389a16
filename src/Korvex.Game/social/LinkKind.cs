namespace Korvex.Social;

/// <summary>The kind of a link the game was opened with: the first component of its query.</summary>
public enum LinkKind
{
    None,
    Friend,
    Game,
    Room,
}
