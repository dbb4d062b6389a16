using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Engine.Pictures;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Social;
using Korvex.Ui;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.Scenes;

/// <summary>Builds the match scene: the board and its scanners, the local player's hand, the match controller and its screen.</summary>
public sealed class GameSceneBuilder(GameContext context) : ISceneBuilder
{
    // Made once per run: every match shows the same stored picture, uploaded once.
    private readonly Sprite? _unknownUser =
        new NamedPictures(log: context.Host.Log).FindSprite(NamedPictures.UnknownUser);

    private readonly Sprite _loadingArc = GamePictures.LoadingArc();

    public string SceneName => SceneNames.Match;

    public void Build(EngineHost host)
    {
        if (context.Replay.Take() is { } replay)
        {
            ReplaySceneBuild.Build(host, context, replay);
            return;
        }
        GameBoardBuild.BuildCamera(host);
        var palette = BoardPalette.For(host.Settings);
        var board = GameBoardBuild.BuildBoard(host, palette);
        var scanners = GameBoardBuild.BuildScanners(host);

        var player = host.CreateObject("Player").AddComponent<PlayerController>();
        player.scanner = scanners.SceneObject;
        GameBoardBuild.BuildHint(host, player);
        GameBoardBuild.BuildCursor(host, player, board);

        SoundBuild.BuildSound(host);

        var turns = host.CreateObject("Turn Manager").AddComponent<TurnManager>();
        turns.Room = context.RoomService;

        var managerObject = host.CreateObject("Game Manager");
        var game = managerObject.AddComponent(new GameManager
        {
            RoomService = context.RoomService,
            PlayerController = player,
            turnManager = turns,
            TurnDuration = V.TurnDuration,
            BoardLayoutText = V.BoardText,
            TutorialDelayTime = V.TutorialDelayTime,
            DeviceOpponentName = V.DeviceOpponentName,
            DeveloperKeys = host.Settings.GetInt(V.DeveloperKeysSetting) != 0,
            localSelection = GameBoardBuild.ChipTemplate(GameBoardBuild.LocalChipName, palette, local: true),
            remoteSelection = GameBoardBuild.ChipTemplate(GameBoardBuild.RemoteChipName, palette, local: false),
            UnknownUserSprite = _unknownUser,
        });
        GameScreenBuild.BuildTutorial(host, managerObject, game);
        SoundPanel? soundPanel = null;
        FriendPanel? friends = null;
        game.UIManager = GameScreenBuild.BuildScreen(host, game, () => soundPanel?.Open(), _loadingArc,
            context.Invitations is null ? null : () => friends?.Open());
        // Until players have photos of their own, both show the default avatar.
        game.LocalPlayerImage!.Sprite = game.UnknownUserSprite;
        game.RemotePlayerImage!.Sprite = game.UnknownUserSprite;
        // Last, so it is drawn over the match screen.
        soundPanel = SoundPanel.Create(host);
        soundPanel.ClosesOnEscape = true;
        soundPanel.PaletteChanged += () => BoardRepaint.Apply(game, board, BoardPalette.For(host.Settings));
        if (context.Invitations is { } invitations)
        {
            SocialBuild.EnsureLinkHandler(host, context.RoomService, invitations);
            friends = SocialBuild.Panels(host, invitations, context.Auth, closesOnEscape: true);
        }
    }
}
