using System.Globalization;
using Korvex.Engine.Routines;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex;

// A signed-in player's balance is the server's: read at sign-in, at a match's start and end and back in the
// menu; the last figure is kept only to show while the server cannot be reached. The local wallet waits aside
// untouched and comes back at sign-out.
public sealed partial class GameData
{
    /// <summary>Settings key of the last balance the server gave for the signed-in account (decimal text), shown offline only.</summary>
    public const string ACCOUNT_POINTS_KEY = "accountPoints";

    /// <summary>Settings key of the account that <see cref="ACCOUNT_POINTS_KEY"/> belongs to.</summary>
    public const string ACCOUNT_POINTS_USER_KEY = "accountPointsUser";

    /// <summary>Shown for a signed-in player's balance before any figure for the account is known.</summary>
    public const string UnknownPoints = "...";

    // ---- set in the scene ----
    public IAuthService? auth;
    public IAccountRecords? records;

    // The account whose balance is shown, null while the local wallet is.
    private string? _mirroredUser;
    private double _localPoints;
    private bool _figureKnown;
    private int _asked;
    private int _applied;
    private bool _following;

    /// <summary>The balance shown is a signed-in account's, kept by the server.</summary>
    public bool MirrorsServer => _mirroredUser is not null;

    /// <summary>The server has answered with the balance shown (not only the figure kept from before).</summary>
    public bool BalanceConfirmed { get; private set; }

    /// <summary>Asks the server for the signed-in account's balance; the newest answer is shown when it comes.</summary>
    public void RefreshBalance()
    {
        if (_mirroredUser is { } user && records is not null)
        {
            StartRoutine(ReadBalance(user, ++_asked));
        }
    }

    /// <summary>A balance the server gave with a call of its own (a purchase's claim): newer than any read still on its way.</summary>
    public void TakeServerBalance(long balance)
    {
        if (_mirroredUser is not { } user)
        {
            return;
        }
        _applied = ++_asked;
        Show(user, balance);
    }

    private void FollowAccount()
    {
        if (auth is null)
        {
            return;
        }
        _following = true;
        auth.StateChanged += AccountChanged;
        AccountChanged();
    }

    protected override void OnDestroyed()
    {
        if (_following && auth is not null)
        {
            auth.StateChanged -= AccountChanged;
        }
    }

    private void AccountChanged()
    {
        var user = auth?.CurrentUser?.UserId;
        if (user == _mirroredUser)
        {
            return;
        }
        if (_mirroredUser is null)
        {
            _localPoints = gamePoints;
        }
        _mirroredUser = user;
        BalanceConfirmed = false;
        if (user is null)
        {
            gamePoints = _localPoints;
            ShowPoints();
            return;
        }
        var kept = Host.Settings.GetString(ACCOUNT_POINTS_USER_KEY) == user
            && long.TryParse(Host.Settings.GetString(ACCOUNT_POINTS_KEY), NumberStyles.None, CultureInfo.InvariantCulture, out var figure)
            ? figure : (long?)null;
        (_figureKnown, gamePoints) = (kept is not null, kept ?? 0);
        ShowPoints();
        RefreshBalance();
    }

    private IEnumerator<object?> ReadBalance(string user, int ask)
    {
        var read = records!.ReadBalance();
        yield return Wait.Until(() => read.IsCompleted);
        // An answer for an account signed out since, or overtaken by a newer one, is not the balance any more.
        if (_mirroredUser != user || ask < _applied)
        {
            yield break;
        }
        if (!read.IsCompletedSuccessfully)
        {
            var why = (read.Exception?.GetBaseException() as RecordsFailedException)?.Failure;
            Host.Log.LogWarning("The server's balance could not be read ({Failure}); the last one known is shown", why);
            yield break;
        }
        _applied = ask;
        Show(user, read.Result);
    }

    private void Show(string user, long balance)
    {
        (gamePoints, _figureKnown, BalanceConfirmed) = (balance, true, true);
        Host.Settings.SetString(ACCOUNT_POINTS_USER_KEY, user);
        Host.Settings.SetString(ACCOUNT_POINTS_KEY, balance.ToString(CultureInfo.InvariantCulture));
        ShowPoints();
    }
}
