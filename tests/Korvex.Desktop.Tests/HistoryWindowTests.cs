using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Desktop.Tests;

/// <summary>The real program signed in against the real server: the history panel, a replay of the newest match, and its moves saved.</summary>
public sealed class HistoryWindowTests : IAsyncLifetime
{
    private readonly TempDirectory _root = new();
    private AuthServer _server = null!;
    private string _email = "";

    public async Task InitializeAsync()
    {
        _server = await AuthServer.Start(AccountStoreKind.Sqlite);
        _email = await HistorySeed.Seed(_server);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _root.Dispose();
    }

    [DisplayFact]
    public void A_match_chosen_in_the_history_is_replayed_and_its_moves_saved_in_the_data_directory()
    {
        var script = _root.Combine("history.script");
        // The waits hold the script until the real server has answered the sign-in and the history, however busy the machine.
        File.WriteAllLines(script,
        [
            "10 click singupFormSwitch",
            "150 click loginFormEmail",
            "155 type " + _email,
            "160 click loginFormPassword",
            "165 type " + HistorySeed.Password,
            "170 click loginFormSubmit",
            "880 wait HistoryButton",
            "900 click HistoryButton",
            "1080 wait HistoryLine0",
            "1100 click HistoryLine0",
            "1170 key End",
            "1210 click Replay Save",
        ]);
        var result = DesktopProcess.Run(["--screenshot", _root.Combine("replay.png"), "--root", _root.Path, "--frames", "1250",
            "--input-script", script, "--Rooms:ServerUrl", _server.Origin + "/rooms"]);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        var saved = _root.Combine("data", "matches", "match-20261223-200000-newest.txt");
        Assert.True(File.Exists(saved), result.Output);
        var lines = File.ReadAllLines(saved);
        Assert.Equal(HistorySeed.WinningMoves.Length, lines.Length);
        Assert.Equal(["1,Ann,0,0,4", "1,Bob <i>the bold</i>,0,1,3"], lines[..2]);
    }
}
