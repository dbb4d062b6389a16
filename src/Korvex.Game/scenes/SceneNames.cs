namespace Korvex.Scenes;

/// <summary>The names the game's scenes are registered and loaded by; the room service carries them too.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenuScene";
    public const string Match = "GameScene";
}
