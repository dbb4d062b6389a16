using MessagePack;

namespace Korvex.Protocol;

/// <summary>Three 32-bit floats in world units, as they travel in entries.</summary>
[MessagePackObject]
public readonly record struct Position(
    [property: Key(0)] float X,
    [property: Key(1)] float Y,
    [property: Key(2)] float Z);
