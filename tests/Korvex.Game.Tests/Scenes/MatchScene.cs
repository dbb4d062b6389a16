using System.Numerics;
using Korvex.Board;
using Korvex.Economy;
using Korvex.Game.Tests.Lobby;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Scenes;

/// <summary>
/// The real match scene in an offline room, driven frame by frame; the device opponent takes the first free
/// tile in board order (the top row), so tests know where its chips go. Started online, the room holds a
/// scripted opponent instead (<see cref="Opponent"/>), and the match is one against a person.
/// </summary>
public sealed class MatchScene
{
    public const string LocalName = "Ana";

    // The offline match timer starts when the scene is built.
    private readonly double _timerStartedAt;

    private MatchScene(GameMode mode, float frameSeconds, bool developerKeys, string? opponentName = null, string localName = LocalName,
        IPictureDownloader? pictures = null, string? opponentPhoto = null)
    {
        Settings.SetInt(GameSceneValues.DeveloperKeysSetting, developerKeys ? 1 : 0);
        Game = new HeadlessGame(new EngineServices { Settings = Settings, Logging = Log }, frameSeconds);
        var host = Game.Host;
        var wallet = host.CreateObject("GameData");
        wallet.AddComponent<RewardManager>();
        wallet.AddComponent(new GameData { m_gameObject = wallet, Pictures = pictures });
        if (opponentName is null)
        {
            Room = new OfflineRoomService(host) { NickName = localName, OfflineMode = true };
            Room.JoinOrCreateRoom("OfflineRoom", new RoomOptions { MaxPlayers = 1 });
        }
        else
        {
            Opponent = new TwoSeatRoom(host, opponentName, online: true, opponentPhoto) { NickName = localName };
            Opponent.JoinRandomRoom();
            Room = Opponent;
        }
        Game.Frame();
        GameManager.TutorialMode = mode == GameMode.Tutorial;
        host.Scenes.Register(new GameSceneBuilder(new GameContext(host, Room, new NoAds(), new AdUnitIds(), OnlinePlay: false)));
        host.Scenes.Register(new EmptyScene(SceneNames.MainMenu));
        host.Scenes.LoadNow(SceneNames.Match);
        _timerStartedAt = host.Time.RealTime;
        Game.Frame();
        Board.Random = new FirstFree();
        Game.Frame();
    }

    public static MatchScene Start(GameMode mode, float frameSeconds = 1f / 60f, bool developerKeys = false) =>
        new(mode, frameSeconds, developerKeys);

    /// <summary>An online match against a scripted opponent, begun: both are in the room and turn 1 is on.</summary>
    /// <param name="pictures">where photos are downloaded from; the opponent's is at <paramref name="opponentPhoto"/></param>
    public static MatchScene StartOnline(string opponentName = "Anna", string localName = LocalName, IPictureDownloader? pictures = null,
        string? opponentPhoto = null)
    {
        var match = new MatchScene(GameMode.MultiPlayer, 1f / 60f, developerKeys: false, opponentName, localName, pictures, opponentPhoto);
        match.Manager.OnPlayerEnteredRoom(match.Opponent!.Remote);
        // The connection panel takes taps until it has faded out.
        match.Game.Until(() => !match.Game.IsShown("Connection Panel"), what: "the connection panel gone");
        return match;
    }

    public MemorySettingsStore Settings { get; } = new();
    public CapturedLog Log { get; } = new();
    public HeadlessGame Game { get; }
    public IRoomService Room { get; }

    /// <summary>The scripted opponent of an online match; null offline.</summary>
    public TwoSeatRoom? Opponent { get; }

    /// <summary>The opponent's finished move as its device sends it: the position entry, then the move message.</summary>
    public void OpponentMoves(Vector3 position, int turn)
    {
        Opponent!.OpponentWrites(RoomEntryKeys.RemoteMove, position);
        Opponent.OpponentFinishes(turn);
        Game.Frame();
    }

    public GameManager Manager => GameManager.Instance!;
    public PlayerController Player => Manager.PlayerController;
    public BoardManager Board => BoardManager.Instance!;
    public UIManager Ui => Manager.UIManager!;
    public string Status => Ui.TurnStatusText!.Value;
    public object? RoomEntry(string key) => Room.CurrentRoom?.Entries.GetValueOrDefault(key);
    public int MatchesPlayed => RewardManager.Instance!.matchPlayed;

    public Tile Tile(int column, int row) => Board.FindTileByPosition(GameSceneValues.TilePosition(column, row))!;

    /// <summary>Presses on a tile and runs the frame in which the press is handled; the release follows in the next frame.</summary>
    public void PressTile(int column, int row)
    {
        var camera = Game.Host.MainCamera!;
        Game.Host.Input.PointerDown(camera.WorldToCanvas(GameSceneValues.TilePosition(column, row)));
        Game.Frame();
    }

    public void ReleasePointer()
    {
        Game.Host.Input.PointerUp(Game.Host.Input.PointerPosition);
        Game.Frame();
    }

    public void TapTile(int column, int row)
    {
        PressTile(column, row);
        ReleasePointer();
    }

    /// <summary>Runs frames until the match timer has run this long.</summary>
    public void RunUntilMatchTime(double seconds) => Game.Seconds((float)(_timerStartedAt + seconds - Game.Host.Time.RealTime));

    /// <summary>A tap on a tile once the match is over: nothing may change.</summary>
    public void PressTileAfterGameOver(int column, int row) => TapTile(column, row);

    /// <summary>A local chip put on a tile without a move, to set up a position.</summary>
    public void PutLocalChip(int column, int row)
    {
        var tile = Tile(column, row);
        Player.SpawnChip(Manager.localSelection!, tile.Transform.Position, true);
        tile.isOccupied = true;
    }

    /// <summary>Waits out the panel's opening animation and presses its next button.</summary>
    public void PressNext()
    {
        Game.Seconds(0.7f);
        Game.Click("Next Button");
    }

    public string TutorialTitle => Manager.TutorialTitle!.Value;
    public string TutorialText => Manager.TutorialMessage!.Value;
    public bool TutorialShown => Game.IsShown("Tutorial Panel");

    private sealed class FirstFree : Random
    {
        public override int Next(int maxValue) => 0;
    }

    private sealed class EmptyScene(string name) : ISceneBuilder
    {
        public string SceneName => name;

        public void Build(EngineHost host)
        {
        }
    }

    private sealed class NoAds : IAdNetwork
    {
        public void Initialize(Action onComplete) => onComplete();

        public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => throw new NotSupportedException();

        public IInterstitialAd CreateInterstitial(string unitId) => throw new NotSupportedException();

        public IRewardedAd CreateRewardedAd(string unitId) => throw new NotSupportedException();

        public IRewardBasedVideoAd RewardBasedVideo => throw new NotSupportedException();
    }
}
