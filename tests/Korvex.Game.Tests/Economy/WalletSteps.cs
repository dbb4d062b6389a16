namespace Korvex.Game.Tests.Economy;

/// <summary>The steps of a match as the wallet hears them, by the names the wallet tests' tables use.</summary>
internal static class WalletSteps
{
    /// <param name="menu">Builds the menu's wallet again, as a return to the menu does.</param>
    public static void Run(GameData wallet, string step, Func<GameData> menu)
    {
        Action act = step switch
        {
            "start" => wallet.StartGame,
            "win" => wallet.WonGame,
            "lose" => wallet.LostGame,
            "refund" => wallet.RefundPoints,
            "menu" => () => menu(),
            "increase" => () => wallet.IncreasePoints(1000),
            _ => throw new ArgumentException(step),
        };
        act();
    }
}
