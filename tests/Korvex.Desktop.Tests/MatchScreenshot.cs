namespace Korvex.Desktop.Tests;

/// <summary>
/// A match against the device reached through the real menu by scripted clicks: no account, a name, then
/// three chips (a numbered tile, a wild tile, a higher tile), each answered by the device.
/// </summary>
public sealed class MatchScreenshot : ProgramScreenshot
{
    public static readonly (int Column, int Row)[] LocalMoves = [(2, 3), (1, 6), (5, 3)];

    protected override IEnumerable<string> Arguments(string dir)
    {
        var script = Path.Combine(dir, "match.script");
        File.WriteAllLines(script,
        [
            "10 click singupFormNoAccount",
            "30 click PlayerNameField",
            "40 type Ada",
            "50 click NameContinue",
            "70 click PlayButton",
            "90 click DeviceMatchButton",
            .. LocalMoves.Select((m, i) => $"{130 + 30 * i} click Tile {m.Column},{m.Row}"),
        ]);
        return ["--frames", "260", "--input-script", script];
    }
}
