namespace Korvex.Desktop.Rendering;

/// <summary>Every character the game's texts use; a TTF atlas holds only the characters asked for.</summary>
internal static class TextCodepoints
{
    // Typographic quotes and dashes, arrows, comparison and maths signs, a few symbols.
    private static readonly int[] s_symbols =
    [
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2264, 0x2265, 0x2605, 0x2665, 0x2713, 0x2715,
    ];

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A (the names of friends and contacts) and the symbols above.</summary>
    public static readonly int[] All =
    [
        .. Enumerable.Range(0x20, 0x7F - 0x20),
        .. Enumerable.Range(0xA0, 0x180 - 0xA0),
        .. s_symbols,
    ];
}
