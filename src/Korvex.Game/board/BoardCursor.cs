using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Board;

/// <summary>
/// The keyboard's hand on the board: the arrows move a framed tile (from the centre, stopping at the edges),
/// Enter or Space plays it exactly as a tap on it would. The frame shows once the keyboard is used. The
/// keys are left alone while a control on the screen has the keyboard.
/// </summary>
public sealed class BoardCursor : Component
{
    // ---- set in the scene ----
    public PlayerController? Player;
    public BoardManager? Board;
    public SceneObject? Marker;

    /// <summary>The tile the cursor stands on; null until the board has tiles.</summary>
    public Tile? Current { get; private set; }

    protected override void OnUpdate()
    {
        if (Player is null || Board is null || Board.Tiles.Count == 0)
        {
            return;
        }
        Current ??= Centre(Board.Tiles);
        var ui = Host.Ui;
        if (ui.KeyboardFocus is not null || ui.Focused is not null)
        {
            return;
        }
        var input = Host.Input;
        var step = (input.WasPressed(Key.Right) ? 1 : 0) - (input.WasPressed(Key.Left) ? 1 : 0);
        var rise = (input.WasPressed(Key.Up) ? 1 : 0) - (input.WasPressed(Key.Down) ? 1 : 0);
        if (step != 0 || rise != 0)
        {
            Move(step, rise);
            Show();
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space))
        {
            Show();
            Player.PlayOn(Current);
        }
    }

    /// <summary>Moves one tile per step; a step off the board leaves that coordinate where it was.</summary>
    public void Move(int columns, int rows)
    {
        if (Current is null || Board is null)
        {
            return;
        }
        var spacing = Board.Spacing;
        var at = Current.Transform.Position;
        Current = Board.FindTileByPosition(at + new Vector3(columns * spacing, rows * spacing, 0))
            ?? Board.FindTileByPosition(at + new Vector3(columns * spacing, 0, 0))
            ?? Board.FindTileByPosition(at + new Vector3(0, rows * spacing, 0))
            ?? Current;
        if (Marker is { ActiveSelf: true })
        {
            Marker.Transform.Position = Current.Transform.Position;
        }
    }

    private void Show()
    {
        if (Marker is not null && Current is not null)
        {
            Marker.SetActive(true);
            Marker.Transform.Position = Current.Transform.Position;
            Host.Frames.Request();
        }
    }

    // The tile nearest the middle of the board; of equals the first in board order (upper left of the middle four).
    private static Tile Centre(List<Tile> tiles)
    {
        var middle = Vector3.Zero;
        foreach (var tile in tiles)
        {
            middle += tile.Transform.Position;
        }
        middle /= tiles.Count;
        return tiles.MinBy(t => MathF.Round(Vector3.DistanceSquared(t.Transform.Position, middle), 4))!;
    }
}
