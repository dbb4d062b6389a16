using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Board;

/// <summary>Marks the tile under the pointer with whether a tap there would place a chip now.</summary>
public sealed class MoveHint : Component
{
    // ---- set in the scene ----
    public PlayerController? Player;
    public SceneObject? Marker;
    public ShapeRenderer? MarkerShape;
    public Color Allowed;
    public Color Refused;

    protected override void OnUpdate()
    {
        var tile = Player?.TileAt(Host.Input.PointerPosition)?.GetComponent<Tile>();
        if (tile is null || Marker is null || MarkerShape is null)
        {
            Marker?.SetActive(false);
            return;
        }
        Marker.SetActive(true);
        Marker.Transform.Position = tile.Transform.Position;
        MarkerShape.Color = Player!.WouldAccept(tile) ? Allowed : Refused;
    }
}
