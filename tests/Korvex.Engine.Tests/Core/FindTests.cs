/*
 * Builds small object trees of probes in a headless game and compares the order of FindFirst and
 * FindAll. No frame is run, so the searches must see objects as soon as they are created.
 */
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Core;

/// <summary>Find-first searches objects kept across loads first, then the scene in hierarchy order.</summary>
public sealed class FindTests
{
    private readonly HeadlessGame _game = new();

    private Probe Add(string name, SceneObject? parent = null) =>
        _game.Host.CreateObject(name, parent).AddComponent<Probe>();

    [Fact]
    public void The_scene_is_searched_depth_first_in_hierarchy_order()
    {
        var first = _game.Host.CreateObject("first");
        Add("first/child", first);
        // "second" sits higher in the tree than "first/child", so a search level by level would
        // find it first.
        Add("second");

        Assert.Equal("first/child", _game.Host.FindFirst<Probe>()!.Name);
        Assert.Equal(["first/child", "second"], _game.Host.FindAll<Probe>().Select(p => p.Name));
    }

    [Fact]
    public void Objects_kept_across_loads_are_searched_before_the_scene()
    {
        // Created before the kept probe, so plain creation order would give the opposite result.
        Add("scene");
        var kept = Add("kept");
        _game.Host.KeepAcrossLoads(kept.SceneObject);

        Assert.Same(kept, _game.Host.FindFirst<Probe>());
        Assert.Equal(["kept", "scene"], _game.Host.FindAll<Probe>().Select(p => p.Name));
    }

    [Fact]
    public void Inactive_objects_are_passed_over()
    {
        // The hidden probe comes first in the hierarchy and would be the answer if inactive
        // objects counted.
        Add("hidden").SceneObject.SetActive(false);
        var shown = Add("shown");

        Assert.Same(shown, _game.Host.FindFirst<Probe>());
    }
}
