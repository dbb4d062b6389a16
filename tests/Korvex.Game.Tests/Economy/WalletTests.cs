using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.Storage;
using Korvex.Lobby;
using Korvex.Platform.Rooms;
using Korvex.Game.Tests.Menu;
using Korvex.Testing;

namespace Korvex.Game.Tests.Economy;

[Collection(SingleInstances.Name)]
public sealed class WalletTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly HeadlessGame _game;

    public WalletTests() => _game = new HeadlessGame(new EngineServices { Settings = _store });

    private GameData CreateWallet()
    {
        var obj = _game.Host.CreateObject("GameData");
        obj.AddComponent<RewardManager>();
        var data = new GameData { m_gameObject = obj };
        return obj.AddComponent(data);
    }

    private void SetUpMatch(bool free) =>
        _game.Host.CreateObject("Menu").AddComponent(new ConnectionManager { RoomService = new OfflineRoomService(_game.Host), isFreeGame = free });

    [Theory]
    // Ranked, stake 50 from 150: the stake is taken once however often the match start is announced.
    [InlineData(false, "start start", 100)]
    [InlineData(false, "start start win", 200)]
    [InlineData(false, "start win win", 200)]
    [InlineData(false, "start refund", 150)]
    [InlineData(false, "start start refund refund", 150)]
    // Once a result is published the stake is settled: leaving refunds nothing.
    [InlineData(false, "start lose refund", 100)]
    [InlineData(false, "start win refund", 200)]
    // Back in the menu without a result (the server gone, the connection lost): the stake comes back.
    [InlineData(false, "start menu", 150)]
    [InlineData(false, "start menu refund", 150)]
    [InlineData(false, "start lose menu", 100)]
    [InlineData(false, "start win menu", 200)]
    // Nothing was staked, so nothing is paid or refunded.
    [InlineData(false, "win refund", 150)]
    // Free matches never touch the balance.
    [InlineData(true, "start win", 150)]
    [InlineData(true, "start refund", 150)]
    [InlineData(true, "start lose", 150)]
    public void Stake_is_taken_once_and_settled_once(bool free, string steps, double expected)
    {
        SetUpMatch(free);
        var wallet = CreateWallet();
        foreach (var step in steps.Split(' '))
        {
            WalletSteps.Run(wallet, step, CreateWallet);
        }
        Assert.Equal(expected, wallet.gamePoints);
    }

    [Fact]
    public void A_balance_below_the_stake_plays_without_one()
    {
        SetUpMatch(free: false);
        var wallet = CreateWallet();
        wallet.gamePoints = 49;
        wallet.StartGame();
        wallet.WonGame();
        Assert.Equal(49, wallet.gamePoints);
    }

    [Fact]
    public void Returning_to_the_menu_keeps_the_survivor_and_opens_a_new_stake()
    {
        SetUpMatch(free: false);
        var wallet = CreateWallet();
        wallet.GetRewardManager()!.matchPlayed = 3;
        wallet.StartGame();
        wallet.WonGame();

        var copy = CreateWallet();

        Assert.False(copy.IsAlive);
        Assert.Same(wallet, GameData.GetInstance());
        Assert.Equal(3, RewardManager.Instance!.matchPlayed);
        Assert.Equal(200, wallet.gamePoints);
        wallet.StartGame();
        Assert.Equal(150, wallet.gamePoints);
    }

    [Theory]
    [InlineData(150.1)]
    [InlineData(0.3)]
    [InlineData(1234567.5)]
    public void Saved_balance_comes_back_as_its_shortest_decimal(double balance)
    {
        var wallet = CreateWallet();
        wallet.gamePoints = balance;
        _game.Host.Quit();
        Assert.Equal((float)balance, _store.GetFloat(GameData.POINTS_REMAINING_KEY));

        var next = new HeadlessGame(new EngineServices { Settings = _store });
        var obj = next.Host.CreateObject("GameData");
        var restored = obj.AddComponent(new GameData { m_gameObject = obj });

        Assert.Equal(balance, restored.gamePoints);
    }

    [Fact]
    public void Every_change_of_the_balance_is_stored_and_reported()
    {
        var wallet = CreateWallet();
        var shown = new List<double>();
        wallet.PointsChanged += shown.Add;
        wallet.IncreasePoints(10);
        Assert.Equal([160.0], shown);
        Assert.Equal(160f, _store.GetFloat(GameData.POINTS_REMAINING_KEY));
    }
}
