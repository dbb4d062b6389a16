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
        // Index loops: enumerating the read-only lists would allocate every frame.
        var kept = host.KeptRoots;
        for (var i = 0; i < kept.Count; i++)
        {
            Collect(kept[i]);
        }
        var roots = host.Scenes.Active.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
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
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer r && r.IsActiveAndEnabled)
            {
                (r.DrawsOnCanvas ? _canvas : _world).Add(r);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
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
