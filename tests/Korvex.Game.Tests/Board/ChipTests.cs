using System.Numerics;
using Korvex.Board;
using Korvex.Testing;

namespace Korvex.Game.Tests.Board;

public sealed class ChipTests
{
    [Theory]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.9f, 0f, true)]
    [InlineData(0.9f, 0.9f, true)]
    [InlineData(1.4f, 0f, true)]
    [InlineData(1.45f, 0f, false)]
    [InlineData(1.8f, 0f, false)]
    public void Neighbours_lie_more_than_half_and_at_most_1_4_apart(float dx, float dy, bool adjacent)
    {
        var game = new HeadlessGame();
        var a = game.Host.CreateObject("A").AddComponent<Chip>();
        var b = game.Host.CreateObject("B").AddComponent<Chip>();
        b.Transform.Position = new Vector3(dx, dy, 3);
        Assert.Equal(adjacent, a.IsAdjacent(b));
    }
}
