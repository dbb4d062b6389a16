using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweens;

namespace Korvex.Board;

/// <summary>A placed chip of either player. Local chips carry the tag <see cref="LocalTag"/>.</summary>
public sealed class Chip : Component
{
    public const string LocalTag = "LocalChip";

    private const float NeighbourLimit = 1.4f;
    private static readonly Vector3 FullSize = new(1, 1, 0);
    private static readonly Vector3 Punch = new(0.25f, 0.25f, 0);

    public int Id;

    /// <summary>Shown on the chips of the winning line (scene-set child).</summary>
    public SceneObject? WinMarker;

    /// <summary>Shown on the opponent's latest chip (scene-set child).</summary>
    public SceneObject? LatestMarker;

    protected override void OnCreated() => Transform.LocalScale = Vector3.Zero;

    // Grows in, then wobbles; the elasticity asked for is beyond the animator's cap of 1.
    protected override void OnStarted() =>
        Tween.Scale(Transform, FullSize, 0.1f).OnComplete(() => Tween.PunchScale(Transform, Punch, 0.7f, 6, 25f));

    /// <summary>Neighbours lie more than 0.5 and at most 1.4 units apart in the board plane.</summary>
    public bool IsAdjacent(Chip chip)
    {
        var a = Transform.Position;
        var b = chip.Transform.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        if (d > NeighbourLimit && d < 1.5f)
        {
            d = 2;
        }
        return MathF.Round(d, MidpointRounding.ToEven) == 1;
    }

    public void ShowWinning() => WinMarker?.SetActive(true);

    public void ShowLatest(bool latest) => LatestMarker?.SetActive(latest);
}
