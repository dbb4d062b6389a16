using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Accounts;
using Korvex.Game.Tests.Economy;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.History;

/// <summary>Both real scenes with an accounts service and the server's records that answer when the test says, and a folder for saved moves.</summary>
public sealed class HistoryMenu : IDisposable
{
    public HistoryMenu(bool signedIn = true)
    {
        Game = new HeadlessGame(new EngineServices { Settings = new MemorySettingsStore() });
        var host = Game.Host;
        if (signedIn)
        {
            Auth.SignsIn(new TaskCompletionSource<IAuthAccount>(), new PendingAuth.Account("ann", "Ann"));
        }
        var context = new GameContext(host, new OfflineRoomService(host), new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(),
            OnlinePlay: false, Auth, Records: Records, ExportFolder: Folder.Path);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new GameSceneBuilder(context));
        host.Scenes.LoadNow(SceneNames.MainMenu);
        Game.Seconds(1);
    }

    public HeadlessGame Game { get; }
    public PendingAuth Auth { get; } = new();
    public PendingRecords Records { get; } = new();
    public TempDirectory Folder { get; } = new();

    public MatchHistoryPanel Panel => Game.Find<MatchHistoryPanel>(MenuPanels.History);
    public UILoginController Menu => Game.Find<UILoginController>("MenuController");

    public void Click(string name)
    {
        Game.Click(name);
        Game.Seconds(1);
    }

    /// <summary>Answers the latest page read and lets the panel show it.</summary>
    public void Answer(PlayedMatchPage page)
    {
        Records.PageReads[^1].Answer.SetResult(page);
        Game.Seconds(1);
    }

    /// <summary>The opponent column of each line shown.</summary>
    public List<string> Opponents() =>
        Enumerable.Range(0, MenuSceneValues.HistoryPageSize).Where(i => Game.IsShown("HistoryLine" + i))
            .Select(i => Game.Text("HistoryLine" + i + "Column1")).ToList();

    public void Dispose() => Folder.Dispose();
}
