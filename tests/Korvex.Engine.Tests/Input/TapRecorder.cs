using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Tests.Input;

/// <summary>Stands for the game's board: writes down every tap it is given.</summary>
public sealed class TapRecorder : Component
{
    public List<Vector2> Taps { get; } = [];

    protected internal override void OnUpdate()
    {
        if (Host.Input.TapWentDown)
        {
            Taps.Add(Host.Input.PointerPosition);
        }
    }
}
