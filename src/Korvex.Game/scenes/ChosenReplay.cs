using Korvex.Hosted;

namespace Korvex.Scenes;

/// <summary>The match the history panel chose to replay, handed from the menu to the next build of the match scene.</summary>
public sealed class ChosenReplay
{
    private PlayedMatch? _pending;

    /// <summary>A replay was watched: the menu built next opens on the history panel again.</summary>
    public bool BackToHistory { get; set; }

    public void Choose(PlayedMatch match) => _pending = match;

    /// <summary>The match chosen, once: the next match scene after it is a real match again.</summary>
    public PlayedMatch? Take()
    {
        var match = _pending;
        _pending = null;
        return match;
    }
}
