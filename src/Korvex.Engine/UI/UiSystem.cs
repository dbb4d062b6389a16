using Korvex.Engine.Input;

namespace Korvex.Engine.UI;

/// <summary>Routes pointer and keys to widgets before the game sees them.</summary>
public sealed class UiSystem
{
    internal void ProcessInput(InputState input) => _ = input;
}
