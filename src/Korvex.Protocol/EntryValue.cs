using MessagePack;

namespace Korvex.Protocol;

/// <summary>
/// One typed entry value. A single flat shape keeps the wire form small and lets the
/// server check it without knowing the game: integers, bytes and bools use
/// <see cref="Number"/>, floats use <see cref="X"/>, positions X/Y/Z, strings <see cref="Text"/>.
/// </summary>
[MessagePackObject]
public sealed record EntryValue(
    [property: Key(0)] EntryKind Kind,
    [property: Key(1)] int Number = 0,
    [property: Key(2)] float X = 0,
    [property: Key(3)] float Y = 0,
    [property: Key(4)] float Z = 0,
    [property: Key(5)] string? Text = null)
{
    public static EntryValue Of(int value) => new(EntryKind.Integer, Number: value);
    public static EntryValue Of(float value) => new(EntryKind.Float, X: value);
    public static EntryValue Of(string value) => new(EntryKind.String, Text: value ?? throw new ArgumentNullException(nameof(value)));
    public static EntryValue Of(byte value) => new(EntryKind.Byte, Number: value);
    public static EntryValue Of(bool value) => new(EntryKind.Bool, Number: value ? 1 : 0);
    public static EntryValue Of(Position value) => new(EntryKind.Position, X: value.X, Y: value.Y, Z: value.Z);

    public int AsInt() => Expect(EntryKind.Integer).Number;
    public float AsFloat() => Expect(EntryKind.Float).X;
    public string AsString() => Expect(EntryKind.String).Text!;
    public byte AsByte() => (byte)Expect(EntryKind.Byte).Number;
    public bool AsBool() => Expect(EntryKind.Bool).Number != 0;
    public Position AsPosition() { Expect(EntryKind.Position); return new Position(X, Y, Z); }

    /// <summary>True when the fields a kind does not use are empty and the used ones are in range.</summary>
    public bool IsWellFormed(int maxStringLength) => Kind switch
    {
        EntryKind.Integer => Text is null && X == 0 && Y == 0 && Z == 0,
        EntryKind.Float => Text is null && Number == 0 && Y == 0 && Z == 0,
        EntryKind.String => Text is not null && Text.Length <= maxStringLength && Number == 0 && X == 0 && Y == 0 && Z == 0,
        EntryKind.Byte => Text is null && Number is >= 0 and <= byte.MaxValue && X == 0 && Y == 0 && Z == 0,
        EntryKind.Bool => Text is null && Number is 0 or 1 && X == 0 && Y == 0 && Z == 0,
        EntryKind.Position => Text is null && Number == 0,
        _ => false,
    };

    private EntryValue Expect(EntryKind kind) =>
        Kind == kind ? this : throw new InvalidOperationException($"Entry holds {Kind}, not {kind}.");
}
