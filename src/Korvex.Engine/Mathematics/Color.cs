/*
 * Holds a colour as four floats and builds it from bytes, hex text or another colour. Nothing
 * clamps the components, so values outside 0 to 1 pass through.
 */
namespace Korvex.Engine.Mathematics;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>A colour from 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; null when the text is not such a colour.</summary>
    public static Color? FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // Eight hex digits exactly fill a uint, so the parse cannot overflow.
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return null;
        }
        if (s.Length == 6)
        {
            // Six digits gain an opaque alpha in the low byte: FF8000 becomes FF8000FF, and both
            // lengths then unpack alike.
            v = (v << 8) | 0xFF;
        }
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha is multiplied too, so White leaves a colour unchanged and two half-transparent colours
    /// give 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
