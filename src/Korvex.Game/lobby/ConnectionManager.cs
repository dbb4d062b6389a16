using Korvex.Engine.Core;

namespace Korvex.Lobby;

/// <summary>
/// The menu's connection controller: turns the start screen's choices into room-service requests and loads
/// the match scene once the local player is in a room. Its match flag stays readable after the menu is gone.
/// </summary>
public sealed partial class ConnectionManager : Component
{
    public static ConnectionManager? Instance { get; private set; }

    /// <summary>The match being set up is free (no stake); read by the wallet.</summary>
    public bool isFreeGame;

    public bool IsFreeGame
    {
        get => isFreeGame;
        set => isFreeGame = value;
    }

    protected override void OnCreated()
    {
        // The menu's controller of an earlier visit is gone with its scene; a second one in the same scene is not wanted.
        if (Instance is { IsAlive: true } other && other.Host == Host && other != this)
        {
            Host.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }
}
