using Korvex.Board;
using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Match;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Benchmarks;

/// <summary>A headless match against the device, started the way the menu starts it, with the pointer over the board.</summary>
internal sealed class MatchRun
{
    private readonly NullDrawContext _draw = new();

    public MatchRun()
    {
        Game = new HeadlessGame();
        var host = Game.Host;
        var wallet = host.CreateObject("GameData");
        wallet.AddComponent<RewardManager>();
        wallet.AddComponent(new GameData { m_gameObject = wallet });
        var room = new OfflineRoomService(host) { NickName = "Bench", OfflineMode = true };
        room.JoinOrCreateRoom("OfflineRoom", new RoomOptions { MaxPlayers = 1 });
        Game.Frame();
        GameManager.TutorialMode = false;
        host.Scenes.Register(new GameSceneBuilder(new GameContext(host, room, new HouseAdsUnused(), new AdUnitIds(), OnlinePlay: false)));
        host.Scenes.LoadNow(SceneNames.Match);
        Frame();
        Frame();
        host.Input.MovePointer(host.MainCamera!.WorldToCanvas(GameSceneValues.TilePosition(4, 4)));
    }

    public HeadlessGame Game { get; }

    /// <summary>One whole frame: update and draw.</summary>
    public void Frame()
    {
        Game.Frame();
        Game.Host.Draw(_draw);
    }

    /// <summary>Presses the first tile the rules accept now; false when there is none.</summary>
    public bool PressAcceptedTile()
    {
        var player = GameManager.Instance!.PlayerController;
        var tile = BoardManager.Instance!.Tiles.FirstOrDefault(player.WouldAccept);
        if (tile is null)
        {
            return false;
        }
        Game.Host.Input.PointerDown(Game.Host.MainCamera!.WorldToCanvas(tile.Transform.Position));
        return true;
    }

    public void ReleasePointer() => Game.Host.Input.PointerUp(Game.Host.Input.PointerPosition);

    /// <summary>The match scene needs no ads; the menu shows them.</summary>
    private sealed class HouseAdsUnused : IAdNetwork
    {
        public void Initialize(Action onComplete) => onComplete();

        public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => throw new NotSupportedException();

        public IInterstitialAd CreateInterstitial(string unitId) => throw new NotSupportedException();

        public IRewardedAd CreateRewardedAd(string unitId) => throw new NotSupportedException();

        public IRewardBasedVideoAd RewardBasedVideo => throw new NotSupportedException();
    }
}
