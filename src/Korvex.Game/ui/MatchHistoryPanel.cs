using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Ui;

/// <summary>
/// The menu's list of the signed-in player's finished online matches, newest first, a page at a time: loaded
/// afresh each time the panel opens, each page kept once read so that going back costs the server nothing.
/// A line chosen replays its match; a match without moves has nothing to replay, and its line takes no click.
/// </summary>
public sealed class MatchHistoryPanel : Component
{
    public const string Loading = "Loading matches...";
    public const string SignedOut = "Sign in to see the matches you played online.";
    public const string Unreachable = "The server cannot be reached. Try again later.";
    public const string Refused = "The match history is not available now.";
    public const string NoMatches = "No online matches played yet.";
    public const string FreeStake = "free";

    /// <summary>The result of a match the server was cut off in; it returned the stakes.</summary>
    public const string Interrupted = "Interrupted";

    // ---- set in the scene ----
    public IAuthService? auth;
    public IAccountRecords? records;
    public Text? statusText;
    public SceneObject? loader;
    public Text? pageText;
    public Button? newerButton;
    public Button? olderButton;
    public List<HistoryRow> rows = [];

    /// <summary>Shown only with a page of matches: the column names and the paging.</summary>
    public List<SceneObject> pageParts = [];

    /// <summary>Called with the match of the line the player chose.</summary>
    public Action<PlayedMatch>? replay;

    /// <summary>Set when the menu comes back from a replay: opens the panel once the menu has shown its first panel.</summary>
    public Action? openOnStart;

    private readonly List<PlayedMatchPage> _pages = [];
    private int _page;
    private int _load;

    /// <summary>A page is being read from the server.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>The matches on the lines shown now.</summary>
    public IReadOnlyList<PlayedMatch> Shown => _page < _pages.Count && !IsLoading ? _pages[_page].Matches : [];

    protected override void OnCreated()
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var line = i;
            rows[i].Button.Clicked += () => Choose(line);
        }
        newerButton?.Clicked += () => ShowPage(_page - 1);
        olderButton?.Clicked += () => ShowPage(_page + 1);
        Clear();
    }

    protected override void OnStarted()
    {
        if (openOnStart is not null)
        {
            StartRoutine(OpenLater(openOnStart));
        }
    }

    // A signed-in menu puts up the user panel as it starts; the history goes over it a frame later.
    private static IEnumerator<object?> OpenLater(Action open)
    {
        yield return null;
        open();
    }

    /// <summary>Starts over from the newest matches.</summary>
    public void Reload()
    {
        _pages.Clear();
        ShowPage(0);
    }

    private void ShowPage(int page)
    {
        if (page < 0 || page > _pages.Count || (page == _pages.Count && page > 0 && _pages[page - 1].Next is null))
        {
            return;
        }
        _page = page;
        // Whatever was being read for the page shown before is not wanted any more.
        var load = ++_load;
        if (page < _pages.Count)
        {
            Fill();
            return;
        }
        if (auth?.CurrentUser is null || records is null)
        {
            Say(SignedOut);
            return;
        }
        StartRoutine(Read(page == 0 ? null : _pages[page - 1].Next, load));
    }

    private IEnumerator<object?> Read(string? after, int load)
    {
        Clear();
        IsLoading = true;
        loader?.SetActive(true);
        statusText?.SetPlain(Loading);
        var read = records!.ListMatches(after, rows.Count);
        yield return Wait.Until(() => read.IsCompleted);
        // A newer load (the panel opened again) has taken over.
        if (load != _load)
        {
            yield break;
        }
        IsLoading = false;
        loader?.SetActive(false);
        if (!read.IsCompletedSuccessfully)
        {
            var failure = (read.Exception?.GetBaseException() as RecordsFailedException)?.Failure ?? RecordsFailure.Refused;
            Host.Log.LogWarning("The match history could not be read: {Failure}", failure);
            var message = failure switch
            {
                RecordsFailure.SignedOut => SignedOut,
                RecordsFailure.Unreachable => Unreachable,
                _ => Refused,
            };
            // An older page that could not be read leaves the one before it shown, to try again from.
            if (_page > 0 && failure != RecordsFailure.SignedOut)
            {
                _page--;
                Fill();
                statusText?.SetPlain(message);
            }
            else
            {
                Say(message);
            }
            yield break;
        }
        _pages.Add(read.Result);
        Fill();
    }

    private void Fill()
    {
        var matches = _pages[_page].Matches;
        pageParts.ForEach(part => Show(part, matches.Count > 0 || _page > 0));
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            Show(row.Button.SceneObject, i < matches.Count);
            if (i >= matches.Count)
            {
                continue;
            }
            var match = matches[i];
            row.Date.Value = match.EndedAt.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.CurrentCulture);
            row.Opponent.SetPlain(match.OpponentName);
            row.Result.Value = match.Ending == MatchEnding.Interrupted ? Interrupted : match.Outcome.ToString();
            row.Button.Interactable = match.Moves.Count > 0;
            row.Stake.Value = match.Ranked ? match.Stake.ToString(CultureInfo.CurrentCulture) : FreeStake;
        }
        statusText?.SetPlain(matches.Count == 0 && _page == 0 ? NoMatches : "");
        pageText?.Value = string.Create(CultureInfo.CurrentCulture, $"Page {_page + 1}");
        newerButton?.Interactable = _page > 0;
        olderButton?.Interactable = _pages[_page].Next is not null;
    }

    private void Say(string message)
    {
        Clear();
        statusText?.SetPlain(message);
    }

    // Nothing listed and no paging while there is nothing to page through.
    private void Clear()
    {
        IsLoading = false;
        loader?.SetActive(false);
        pageParts.ForEach(part => Show(part, false));
        foreach (var row in rows)
        {
            Show(row.Button.SceneObject, false);
        }
        pageText?.Value = "";
        newerButton?.Interactable = false;
        olderButton?.Interactable = false;
    }

    // Parts without content keep their place, so the page does not jump, but are neither drawn nor reached.
    private static void Show(SceneObject part, bool shown) => part.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;

    private void Choose(int line)
    {
        if (line < Shown.Count)
        {
            replay?.Invoke(Shown[line]);
        }
    }
}
