using Korvex.Engine.Core;

namespace Korvex.Engine.Rendering;

/// <summary>Draws every active renderer: world ones by sorting order, then canvas ones in hierarchy order.</summary>
internal sealed class SceneDrawer
{
    private readonly List<Renderer> _world = [];
    private readonly List<Renderer> _canvas = [];
    private readonly Comparison<Renderer> _bySortingOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);

    public void Draw(EngineHost host, IDrawContext context)
    {
        _world.Clear();
        _canvas.Clear();
        foreach (var root in host.KeptRoots)
        {
            Collect(root);
        }
        foreach (var root in host.Scenes.Active.Roots)
        {
            Collect(root);
        }
        var camera = host.MainCamera;
        // A stable sort keeps hierarchy order among renderers of equal sorting order.
        StableSort(_world);
        foreach (var r in _world)
        {
            r.Draw(context, camera);
        }
        foreach (var r in _canvas)
        {
            r.Draw(context, camera);
        }
    }

    private void Collect(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in node.Components)
        {
            if (c is Renderer r && r.IsActiveAndEnabled)
            {
                (r.DrawsOnCanvas ? _canvas : _world).Add(r);
            }
        }
        foreach (var child in node.Children)
        {
            Collect(child);
        }
    }

    private void StableSort(List<Renderer> list)
    {
        // Insertion sort: stable, allocation-free, and the list is nearly sorted frame to frame.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && _bySortingOrder(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
