namespace Korvex.Social;

/// <summary>What became of a friend offered to the list.</summary>
public enum FriendAddResult
{
    Added,
    AlreadyStored,
    BadNick,
    BadId,
    ListFull,
}
