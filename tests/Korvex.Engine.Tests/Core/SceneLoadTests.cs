/*
 * Registers two small scenes, starts in "menu" and keeps one "services" object across loads. The
 * main test asks for "match" from inside an update and then checks the scene, the hooks, the
 * routines and the lookups on both sides of the switch. All probes share one log, so the order
 * between kept and scene objects can be read from it.
 */
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Core;

/// <summary>A scene load happens at the end of the frame that asks for it and spares the kept objects.</summary>
public sealed class SceneLoadTests
{
    private readonly HeadlessGame _game = new();
    private readonly List<string> _log = [];
    private readonly Probe _kept;
    private readonly Probe _menuPanel;

    public SceneLoadTests()
    {
        _game.Host.Scenes.Register(new BuiltScene("menu", host => host.CreateObject("panel").AddComponent(new Probe { Log = _log })));
        _game.Host.Scenes.Register(new BuiltScene("match", host => host.CreateObject("board").AddComponent(new Probe { Log = _log })));
        _game.Host.Scenes.LoadNow("menu");
        _menuPanel = _game.Find<Probe>("panel");
        // Made after the load, in the active scene, and moved out of it by the next call;
        // otherwise it would go down with the menu.
        _kept = _game.Host.CreateObject("services").AddComponent(new Probe { Log = _log });
        _game.Host.KeepAcrossLoads(_kept.SceneObject);
        _game.Frame();
        _log.Clear();
    }

    [Fact]
    public void The_load_happens_at_the_end_of_the_frame_and_the_kept_objects_live_on()
    {
        string? activeAfterRequest = null;
        var keptRoutine = _kept.StartRoutine(Forever());
        var sceneRoutine = _menuPanel.StartRoutine(Forever());
        _kept.OnEachUpdate = () =>
        {
            _game.Host.Scenes.Load("match");
            activeAfterRequest = _game.Host.Scenes.Active.Name;
            // Asks only once, so that the next frame does not load the scene again.
            _kept.OnEachUpdate = null;
        };

        _game.Frame();

        Assert.Equal("menu", activeAfterRequest);
        Assert.Equal("match", _game.Host.Scenes.Active.Name);
        // The old scene still gets its update in the frame that asks for the load.
        Assert.Contains("panel:updated", _log);
        Assert.Contains("panel:destroyed", _log);
        // The prefix matches both "services:disabled" and "services:destroyed".
        Assert.DoesNotContain(_log, e => e.StartsWith("services:d", StringComparison.Ordinal));
        Assert.True(_kept.IsLive());
        Assert.True(keptRoutine.IsRunning);
        Assert.False(sceneRoutine.IsRunning);
        Assert.Null(_game.Host.FindObject("panel"));

        _log.Clear();
        _game.Frame();
        // The new board starts only in the frame after the load. Starting comes before any update,
        // and the kept object updates ahead of the scene.
        Assert.Equal(["board:started", "services:updated", "board:updated"], _log);
    }

    [Fact]
    public void Loading_a_scene_that_is_not_registered_fails_plainly()
    {
        // The unknown name is refused by the call itself, not at the end of the frame, so the
        // error appears where the mistake was made.
        var error = Assert.Throws<ArgumentException>(() => _game.Host.Scenes.Load("nowhere"));
        Assert.Contains("nowhere", error.Message);
    }

    private static IEnumerator<object?> Forever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
