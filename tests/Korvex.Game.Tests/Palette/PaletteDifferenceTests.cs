using Korvex.Engine.Mathematics;
using Korvex.Scenes;

namespace Korvex.Game.Tests.Palette;

/// <summary>
/// The board's colours as seen with each full dichromacy (see <see cref="ColourVisionSimulation"/>), told apart
/// by CIEDE2000. Two things that stand side by side must differ by at least <see cref="Apart"/>. The
/// colour-blind-safe palette must manage that by colour alone; the standard one may lean on the marks where
/// colour is not enough: then each of the two carries a mark of its own (number, cross, star; disc, ring) that
/// stands out from its own fill by the same amount.
/// </summary>
public sealed class PaletteDifferenceTests
{
    /// <summary>CIEDE2000 of 20: a different colour at a glance, ten times a just noticeable difference.</summary>
    private const double Apart = 20;

    /// <summary>What stands side by side, and each one's mark on it (null: the pair has no mark to lean on).</summary>
    private static readonly (string A, string B, Func<BoardPalette, (Color Fill, Color Mark)[]?> Marks)[] s_pairs =
    [
        // The remote chip is a ring round a middle of the plain tile's colour.
        ("local chip", "remote chip", p => [(p.RemoteChip, p.Tile)]),
        ("plain tile", "blocked tile", p => [(p.Tile, p.TileNumber), (p.Blocked, p.BlockedMark)]),
        ("plain tile", "wild tile", p => [(p.Tile, p.TileNumber), (p.Wild, p.WildMark)]),
        ("blocked tile", "wild tile", p => [(p.Blocked, p.BlockedMark), (p.Wild, p.WildMark)]),
        // A chip on the tiles it can stand on has only its colour against them.
        ("local chip", "plain tile", _ => null),
        ("local chip", "wild tile", _ => null),
        ("remote chip", "plain tile", _ => null),
        ("remote chip", "wild tile", _ => null),
    ];

    public static TheoryData<string, ColourVision, int> Table()
    {
        var data = new TheoryData<string, ColourVision, int>();
        foreach (var palette in new[] { nameof(BoardPalette.Standard), nameof(BoardPalette.ColourBlindSafe) })
        {
            foreach (var vision in Enum.GetValues<ColourVision>())
            {
                for (var pair = 0; pair < s_pairs.Length; pair++)
                {
                    data.Add(palette, vision, pair);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Neighbours_on_the_board_stay_apart(string paletteName, ColourVision vision, int pair)
    {
        var palette = paletteName == nameof(BoardPalette.Standard) ? BoardPalette.Standard : BoardPalette.ColourBlindSafe;
        var (a, b, marks) = s_pairs[pair];
        var apart = Difference(Colour(palette, a), Colour(palette, b), vision);
        if (apart >= Apart)
        {
            return;
        }
        Assert.True(palette == BoardPalette.Standard, $"{a} and {b}: {apart:F1} for {vision} by colour alone, under {Apart}");
        var marked = marks(palette);
        Assert.True(marked is not null, $"{a} and {b}: {apart:F1} for {vision}, and nothing else tells them apart");
        foreach (var (fill, mark) in marked)
        {
            var shows = Difference(fill, mark, vision);
            Assert.True(shows >= Apart, $"{a} and {b}: {apart:F1} for {vision}, and a mark stands out from its fill by {shows:F1} only");
        }
    }

    [Theory]
    [InlineData(50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425)]
    [InlineData(50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669)]
    [InlineData(50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    public void The_difference_matches_the_published_worked_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, Ciede2000.Difference((l1, a1, b1), (l2, a2, b2)), 4);

    [Fact]
    public void The_simulation_leaves_grey_grey_and_folds_red_and_green_together_for_the_red_green_deficiencies()
    {
        var grey = ColourVisionSimulation.SeenAsLab(new Color(0.5f, 0.5f, 0.5f), ColourVision.Deuteranopia);
        Assert.InRange(Math.Abs(grey.A) + Math.Abs(grey.B), 0, 0.5);
        var red = Color.FromHex("#d03030")!.Value;
        var green = Color.FromHex("#7a8a20")!.Value;
        Assert.True(Difference(red, green, ColourVision.Normal) > 30);
        Assert.True(Difference(red, green, ColourVision.Deuteranopia) < 12);
        Assert.True(Difference(red, green, ColourVision.Protanopia) < 20);
    }

    private static double Difference(Color one, Color two, ColourVision vision) =>
        Ciede2000.Difference(ColourVisionSimulation.SeenAsLab(one, vision), ColourVisionSimulation.SeenAsLab(two, vision));

    private static Color Colour(BoardPalette palette, string thing) => thing switch
    {
        "local chip" => palette.LocalChip,
        "remote chip" => palette.RemoteChip,
        "plain tile" => palette.Tile,
        "blocked tile" => palette.Blocked,
        "wild tile" => palette.Wild,
        _ => throw new ArgumentOutOfRangeException(nameof(thing)),
    };
}
