using System.Globalization;
using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Lobby;
using Microsoft.Extensions.Logging;

namespace Korvex;

/// <summary>
/// The player's points balance and the stake of a ranked match; one instance lives for the whole run.
/// The stake is taken once when a ranked match starts and settled once: a win pays twice the stake, a loss
/// keeps it, and a match that ends without a result on this device (left, or the connection gone) gives it
/// back. Free matches never touch the balance. A signed-in player's balance is the server's, which holds,
/// pays and returns stakes itself: then nothing here changes the figure but the server's answer.
/// </summary>
public sealed partial class GameData : Component
{
    /// <summary>Settings key of the saved balance (a 32-bit float).</summary>
    public const string POINTS_REMAINING_KEY = "pointsRemaining";

    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static GameData? m_instance;

    // ---- set in the scene ----
    /// <summary>The object kept alive across scene loads; carries this component and the reward manager.</summary>
    public SceneObject? m_gameObject;
    public Text? pointsText;
    public double gamePoints = 150;
    public double betPoints = 50;

    /// <summary>The player chose to play without an account in this run; the menu opens on the user panel.</summary>
    public bool playsWithoutAccount;

    private StakeState _stake;

    private enum StakeState
    {
        /// <summary>No stake is held for a running match.</summary>
        None,
        /// <summary>The stake was taken and waits for a win, a loss or a refund.</summary>
        Taken,
        /// <summary>This match's stake was paid out, kept or refunded; nothing more happens to it.</summary>
        Settled,
    }

    /// <summary>Raised after every change of the balance.</summary>
    public event Action<double>? PointsChanged;

    public double BetPoints => betPoints;

    /// <summary>Whether a ranked match's stake is held and not yet settled.</summary>
    public bool StakeHeld => _stake == StakeState.Taken;

    public static GameData? GetInstance() => m_instance;

    /// <summary>The balance as shown: up to 15 significant digits, no grouping, no point for whole numbers.</summary>
    public string PointsDisplay => MirrorsServer && !_figureKnown ? UnknownPoints : gamePoints.ToString("G15", CultureInfo.CurrentCulture);

    // The menu's match flag, kept readable after the menu scene is gone; without a menu nothing is at stake.
    private static bool IsFreeMatch => ConnectionManager.Instance?.isFreeGame ?? true;

    protected override void OnCreated()
    {
        var found = Host.FindFirst<GameData>();
        if (found is not null && found != this)
        {
            // The menu was loaded again: the surviving instance keeps the balance and counter, and the match
            // that sent the player back here is over.
            found.OnMenuReturned(pointsText);
            Host.Destroy(SceneObject);
            return;
        }
        m_instance = this;
        Host.KeepAcrossLoads(m_gameObject ?? SceneObject);
        RestoreSavedPoints();
        ShowPoints();
        FollowAccount();
    }

    protected override void OnQuitting() => SavePoints();

    public RewardManager? GetRewardManager() => GetComponent<RewardManager>();

    /// <summary>Adds points (an ad reward, a purchase) and shows the new balance.</summary>
    public void IncreasePoints(double points)
    {
        if (MirrorsServer)
        {
            // Only the server credits an account; whatever it credited shows with its figure.
            Host.Log.LogInformation("{Points} points are not added here to a balance the server keeps", points);
            RefreshBalance();
            return;
        }
        ChangePoints(points);
    }

    /// <summary>A match starts: in a ranked match the stake is taken, once, however often this is called.</summary>
    public void StartGame()
    {
        // A signed-in player's stake is held and settled by the server; its figure is read back in the menu.
        if (MirrorsServer || IsFreeMatch || _stake != StakeState.None)
        {
            return;
        }
        if (gamePoints < betPoints)
        {
            Host.Log.LogWarning("Balance {Points} does not cover the stake {Stake}; the match is played without one", gamePoints, betPoints);
            _stake = StakeState.Settled;
            return;
        }
        _stake = StakeState.Taken;
        ChangePoints(-betPoints);
    }

    /// <summary>The local player won: a held stake comes back twice.</summary>
    public void WonGame()
    {
        if (!MirrorsServer && _stake == StakeState.Taken)
        {
            _stake = StakeState.Settled;
            ChangePoints(2 * betPoints);
        }
    }

    /// <summary>This device published a loss: the held stake is gone and cannot be refunded any more.</summary>
    public void LostGame()
    {
        if (!MirrorsServer && _stake == StakeState.Taken)
        {
            _stake = StakeState.Settled;
        }
    }

    /// <summary>The local player left the match: a stake still held comes back; a settled one does not.</summary>
    public void RefundPoints()
    {
        if (!MirrorsServer && _stake == StakeState.Taken)
        {
            _stake = StakeState.Settled;
            ChangePoints(betPoints);
        }
    }

    /// <summary>Writes the balance to the settings store as a 32-bit float.</summary>
    public void SavePoints() => Host.Settings.SetFloat(POINTS_REMAINING_KEY, (float)(MirrorsServer ? _localPoints : gamePoints));

    // The fresh menu's balance text takes over from the one that went with the old menu. A stake still held
    // belongs to a match that ended here without a result, however it ended: it comes back. A signed-in
    // player's match was settled by the server, whose figure is read now.
    private void OnMenuReturned(Text? freshPointsText)
    {
        pointsText = freshPointsText ?? pointsText;
        RefundPoints();
        _stake = StakeState.None;
        ShowPoints();
        RefreshBalance();
    }

    private void ShowPoints()
    {
        if (pointsText is not null)
        {
            pointsText.Value = PointsDisplay;
        }
        PointsChanged?.Invoke(gamePoints);
    }

    private void ChangePoints(double delta)
    {
        gamePoints += delta;
        // Kept in the store at once, so a crash loses no win; the store writes the file shortly after.
        SavePoints();
        ShowPoints();
    }

    private void RestoreSavedPoints()
    {
        if (!Host.Settings.HasKey(POINTS_REMAINING_KEY))
        {
            return;
        }
        // A float holds about seven digits; its shortest round-trip text is what was meant (150.1, not 150.100006...).
        var saved = Host.Settings.GetFloat(POINTS_REMAINING_KEY, (float)gamePoints);
        gamePoints = double.Parse(saved.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }
}
