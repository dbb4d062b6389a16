/*
 * Probes write their hooks into one shared list, and each test compares that list with the exact
 * expected sequence. Creating, activating and enabling take effect within the call that causes
 * them, while starting, updating and destroying wait for a frame. Tests clear the list after setup
 * when only the later hooks matter.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Core;

/// <summary>The order of component hooks over an object's life.</summary>
public sealed class LifecycleTests
{
    private readonly HeadlessGame _game = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// The log is set before the probe is attached, because attaching it to an active object
    /// already runs the created and enabled hooks.
    /// </summary>
    private Probe AddProbe(SceneObject obj) => obj.AddComponent(new Probe { Log = _log });

    [Fact]
    public void Hooks_run_created_enabled_started_updated_disabled_destroyed()
    {
        var obj = _game.Host.CreateObject("p");
        AddProbe(obj);
        Assert.Equal(["p:created", "p:enabled"], _log);

        _game.Frames(2);
        obj.Destroy();
        // Destroy has been called, yet neither disabled nor destroyed has run; they come with the
        // next frame.
        Assert.Equal(["p:created", "p:enabled", "p:started", "p:updated", "p:updated"], _log);

        _game.Frame();
        Assert.Equal(["p:created", "p:enabled", "p:started", "p:updated", "p:updated", "p:disabled", "p:destroyed"], _log);
    }

    [Fact]
    public void Components_of_a_template_copy_are_created_once_the_copy_is_built()
    {
        var template = new Template("chip", obj =>
        {
            var probe = AddProbe(obj);
            // This entry marks when the builder runs, so the log shows that the created hook waits
            // until the builder is finished.
            _log.Add("built probe");
            probe.Wiring = "wired";
        });

        var copy = _game.Host.Instantiate(template, new Vector3(1, 2, 0));

        Assert.Equal(["built probe", "chip:created", "chip:enabled"], _log);
        // The probe copies Wiring inside its created hook, so "wired" here proves that a value set
        // after AddComponent was already in place.
        Assert.Equal("wired", copy.GetComponent<Probe>()!.WiringSeenAtCreation);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
    }

    [Fact]
    public void Components_of_a_scene_are_created_once_the_scene_is_built()
    {
        _game.Host.Scenes.Register(new BuiltScene("menu", host =>
        {
            var probe = AddProbe(host.CreateObject("panel"));
            _log.Add("built probe");
            probe.Wiring = "wired";
        }));

        // Loads at once, without a frame, but still holds the created hooks back until the whole
        // scene is built.
        _game.Host.Scenes.LoadNow("menu");

        Assert.Equal(["built probe", "panel:created", "panel:enabled"], _log);
        Assert.Equal("wired", _game.Find<Probe>("panel").WiringSeenAtCreation);
    }

    [Fact]
    public void An_inactive_object_does_not_update_and_reactivating_it_enables_it_again_without_a_second_start()
    {
        var obj = _game.Host.CreateObject("p");
        AddProbe(obj);
        _game.Frame();
        _log.Clear();

        obj.SetActive(false);
        _game.Frames(2);
        obj.SetActive(true);
        _game.Frame();

        // Neither the two inactive frames nor the return adds a "started" entry; updating resumes
        // in the first frame after activation.
        Assert.Equal(["p:disabled", "p:enabled", "p:updated"], _log);
    }

    [Fact]
    public void A_component_on_an_object_created_inactive_is_created_when_the_object_is_activated()
    {
        var parent = _game.Host.CreateObject("parent");
        parent.SetActive(false);
        AddProbe(_game.Host.CreateObject("child", parent));
        _game.Frame();
        // The child itself is active, but its inactive parent holds back even the created hook.
        Assert.Empty(_log);

        parent.SetActive(true);
        _game.Frame();

        Assert.Equal(["child:created", "child:enabled", "child:started", "child:updated"], _log);
    }

    [Fact]
    public void A_disabled_component_does_not_update_while_its_object_does()
    {
        var obj = _game.Host.CreateObject("p");
        var probe = AddProbe(obj);
        // A separate log keeps this probe's hooks out of the shared list, which can then be
        // compared for the disabled probe alone.
        var other = obj.AddComponent(new Probe { Log = [] });
        _game.Frame();
        _log.Clear();

        probe.Enabled = false;
        _game.Frame();

        Assert.Equal(["p:disabled"], _log);
        // Two updates, one from each frame, show that the object went on running.
        Assert.Equal(["p:created", "p:enabled", "p:started", "p:updated", "p:updated"], other.Log);
    }
}
