using System.Globalization;

namespace Korvex.Desktop.Tests;

/// <summary>
/// The real program against the real server: signed in as a seeded account, its history opened, then the steps (input
/// script lines). The waits hold the script until the server has answered the sign-in and the history, however busy the machine.
/// </summary>
public sealed class HistoryShot(string serverOrigin, string email, int frames, params string[] steps) : ProgramScreenshot
{
    protected override IEnumerable<string> Arguments(string dir)
    {
        var script = Path.Combine(dir, "history.script");
        File.WriteAllLines(script,
        [
            "10 click singupFormSwitch",
            "150 click loginFormEmail",
            "155 type " + email,
            "160 click loginFormPassword",
            "165 type " + HistorySeed.Password,
            "170 click loginFormSubmit",
            "880 wait HistoryButton",
            "900 click HistoryButton",
            "1080 wait HistoryLine0",
            .. steps,
        ]);
        return ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--input-script", script, "--Rooms:ServerUrl", serverOrigin + "/rooms"];
    }
}
