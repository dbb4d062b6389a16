namespace Korvex.Protocol;

/// <summary>The value form of one room, player or event entry.</summary>
public enum EntryKind
{
    Integer = 1,
    Float = 2,
    String = 3,
    Byte = 4,
    Bool = 5,
    Position = 6,
}
