using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Korvex.Engine.Core;
using Korvex.Engine.Host;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Platform.Ads;
using Korvex.Platform.Auth;
using Korvex.Platform.Http;
using Korvex.Platform.Links;
using Korvex.Platform.Matches;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Social;
using Microsoft.Extensions.Logging.Abstractions;
using Korvex.Testing;

namespace Korvex.Game.Tests.Online;

/// <summary>
/// One player's whole game: its own engine, settings store and online room service, the real menu and match
/// scenes. It runs on a thread of its own, because the game's single instances are one per main thread;
/// everything that touches the game goes through <see cref="Run"/>. Frames advance by the real time that
/// passed, so the game's clocks and the server's agree.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrame;
    private AuthClient? _auth;
    private PictureDownloader? _pictures;
    private AccountRecordsClient? _records;

    /// <param name="timings">the room client's timings, when not the contract's with a repair window of <paramref name="repairWindow"/></param>
    /// <param name="accountsData">with accounts on the hub's server: where this player's sign-in is kept</param>
    /// <param name="links">with friends and invitations: the link settings they run with</param>
    public GameClient(string hubUrl, string nickName, TimeSpan? repairWindow = null, RoomClientSettings? timings = null, string? accountsData = null,
        LinkSettings? links = null)
    {
        NickName = nickName;
        _thread = new Thread(() =>
        {
            foreach (var work in _work.GetConsumingEnumerable())
            {
                work();
            }
        }) { IsBackground = true, Name = "game of " + nickName };
        _thread.Start();
        Run(() =>
        {
            Game = new HeadlessGame(new EngineServices { Settings = Settings });
            var host = Game.Host;
            var settings = (timings ?? new RoomClientSettings { RepairWindow = repairWindow ?? TimeSpan.FromSeconds(10) }) with { ServerUrl = hubUrl };
            if (accountsData is not null)
            {
                var origin = new Uri(new Uri(hubUrl).GetLeftPart(UriPartial.Authority));
                _auth = new AuthClient(host, origin, new RefreshTokenFile(accountsData, origin));
                _pictures = new PictureDownloader();
                _records = new AccountRecordsClient(host, origin, _auth);
                // As the desktop program does: a signed-in player's room connections carry its access token.
                settings = settings with { AccessToken = _auth.GetAccessToken };
            }
            Rooms = new RoomService(host, settings) { NickName = nickName };
            var invitations = links is null ? null
                : new InvitationContext(new FriendsList(Settings, NullLogger.Instance), new LongDynamicLinks(links), links);
            var context = new GameContext(host, Rooms, new HouseAdNetwork(host, new HouseAdSettings()), new Korvex.Hosted.AdUnitIds(), OnlinePlay: true,
                _auth, _pictures, Invitations: invitations, Records: _records);
            host.Scenes.Register(new MainMenuSceneBuilder(context));
            host.Scenes.Register(new GameSceneBuilder(context));
            host.Scenes.LoadNow(SceneNames.MainMenu);
            Game.Frame();
        });
    }

    public string NickName { get; }
    public MemorySettingsStore Settings { get; } = new();
    public HeadlessGame Game { get; private set; } = null!;
    public RoomService Rooms { get; private set; } = null!;

    public string Scene => Run(() => Game.Host.Scenes.Active.Name);
    public bool InMatch => Scene == SceneNames.Match && Run(() => GameManager.Instance is { IsAlive: true });
    public GameManager Manager => Run(() => GameManager.Instance!);
    public ConnectionManager Connection => Run(() => ConnectionManager.Instance!);
    public GameData Wallet => Run(() => GameData.GetInstance()!);
    public string Feedback => Run(() => Game.Text("FeedbackText"));
    public Korvex.Accounts.UILoginController Menu => Run(() => Game.Find<Korvex.Accounts.UILoginController>("MenuController"));
    public string RoomName => Run(() => Rooms.CurrentRoom?.Name ?? "");

    /// <summary>Hands the game an address, as a later start of the program hands it over.</summary>
    public void Open(string address) => Run(() => ((HeadlessHostFacts)Game.Host.Facts).ReceiveLaunchAddress(address));
    public int Turn => Run(() => Manager.turnManager.Turn);
    public string Status => Run(() => Manager.UIManager!.TurnStatusText!.Value);
    public object? RoomEntry(string key) => Run(() => Rooms.CurrentRoom?.Entries.GetValueOrDefault(key));

    /// <summary>Runs work on the game's thread and waits for it; its failure is rethrown here.</summary>
    public T Run<T>(Func<T> work)
    {
        if (Thread.CurrentThread == _thread)
        {
            return work();
        }
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        try
        {
            return done.Task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            ExceptionDispatchInfo.Capture(e).Throw();
            throw;
        }
    }

    public void Run(Action work) => Run(() =>
    {
        work();
        return 0;
    });

    /// <summary>One frame, as long as the real time since the last one (a little at least, at most a tenth of a second).</summary>
    public void Frame() => Run(() =>
    {
        var now = _clock.Elapsed.TotalSeconds;
        var seconds = (float)Math.Clamp(now - _lastFrame, 0.001, 0.1);
        _lastFrame = now;
        Game.Host.Step(seconds);
        Game.Host.Input.BeginFrame();
    });

    /// <summary>Runs frames of every client until the condition holds; fails with what was awaited after a generous time.</summary>
    public static void Until(Func<bool> condition, string what, params GameClient[] clients) =>
        Eventually.Until(condition, what,
            pump: () =>
            {
                foreach (var client in clients)
                {
                    client.Frame();
                }
            },
            describe: () => string.Join(" | ", clients.Select(c => c.Describe())));

    /// <summary>
    /// Runs this much game time on each client's fixed clock, one after the other, without waiting for real
    /// time: what must not happen within that time (a step of a countdown, say) is shown not to.
    /// </summary>
    public static void For(TimeSpan gameTime, params GameClient[] clients)
    {
        foreach (var client in clients)
        {
            client.Run(() => client.Game.Seconds((float)gameTime.TotalSeconds));
        }
    }

    /// <summary>Starts an online match from the menu's online panel, as its controls do.</summary>
    public void StartOnline(bool free, string roomName = "", bool privateRoom = false) => Run(() =>
    {
        Game.Find<InputField>("RoomNameField").Value = roomName;
        Game.Find<Toggle>("PrivateRoomToggle").IsOn = privateRoom;
        Game.Find<Button>(free ? "FreeMatchButton" : "RankedMatchButton").Click();
    });

    /// <summary>A tap on a board tile: the press is handled in one frame, the release in the next.</summary>
    public void TapTile(int column, int row) => Run(() => Game.TapWorld(GameSceneValues.TilePosition(column, row)));

    private string Describe() => Run(() =>
        $"{NickName}: scene {Game.Host.Scenes.Active.Name}, state {Rooms.State}, room '{Rooms.CurrentRoom?.Name}' " +
        $"with {Rooms.CurrentRoom?.PlayerCount} players, feedback '{Game.Host.FindObject("FeedbackText")?.GetComponent<Text>()?.Value}'" +
        (GameManager.Instance is { IsAlive: true } game ? $", turn {game.turnManager.Turn}, status '{game.UIManager?.TurnStatusText?.Value}'" : ""));

    public async ValueTask DisposeAsync()
    {
        await Run(() => Rooms.DisposeAsync().AsTask());
        _auth?.Dispose();
        _pictures?.Dispose();
        _records?.Dispose();
        _work.CompleteAdding();
        _thread.Join();
        _work.Dispose();
    }
}
