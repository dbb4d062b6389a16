/*
 * Destroys objects that have a child, routines or tweens and checks both what can be seen at once
 * and what happens at the end of the frame. The two probes write to one log, while a third
 * "killer" probe, where used, destroys them from inside an update. Liveness and lookups change as
 * soon as Destroy is called, but the disabled and destroyed hooks run later, so the two must not
 * be treated as the same moment.
 */
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Core;

/// <summary>A destroyed object reads as gone at once; what belongs to it or aims at it stops with it.</summary>
public sealed class LivenessTests
{
    private readonly HeadlessGame _game = new();
    private readonly List<string> _log = [];
    private readonly SceneObject _parent;
    private readonly SceneObject _child;
    private readonly Probe _childProbe;

    public LivenessTests()
    {
        _parent = _game.Host.CreateObject("parent");
        _parent.AddComponent(new Probe { Log = _log });
        _child = _game.Host.CreateObject("child", _parent);
        _childProbe = _child.AddComponent(new Probe { Log = _log });
        _game.Frame();
        // Drops the entries made by setup, so that tests see only what follows.
        _log.Clear();
    }

    [Fact]
    public void A_destroyed_object_and_its_children_read_as_gone_in_the_same_frame_and_are_torn_down_at_its_end()
    {
        var seenDuringFrame = new List<bool>();
        // Created after the parent and child, so both have already updated when it destroys them.
        var killer = _game.Host.CreateObject("killer").AddComponent<Probe>();
        _game.Frame();
        killer.OnEachUpdate = () =>
        {
            _parent.Destroy();
            seenDuringFrame.Add(_child.IsLive());
            seenDuringFrame.Add(_childProbe.IsLive());
            seenDuringFrame.Add(_game.Host.FindObject("child") is not null);
            // The killer is a Probe too and may rightly be found, so only the two destroyed names
            // count as a failure.
            seenDuringFrame.Add(_game.Host.FindFirst<Probe>() is { Name: "parent" or "child" });
            seenDuringFrame.Add(_parent.GetComponent<Probe>() is not null);
            // The lookups above already fail to find the child although its destroyed hook has not
            // run yet.
            seenDuringFrame.Add(_log.Contains("child:destroyed"));
        };
        _log.Clear();

        _game.Frame();

        Assert.All(seenDuringFrame, Assert.False);
        // The child is torn down completely before its parent, so its hooks can still rely on the
        // parent.
        Assert.Equal(
            ["parent:updated", "child:updated", "child:disabled", "child:destroyed", "parent:disabled", "parent:destroyed"],
            _log);
        Assert.DoesNotContain(_parent, _game.Host.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Routines_of_a_destroyed_object_stop_at_once()
    {
        var steps = 0;
        var routine = _childProbe.StartRoutine(Forever());

        _parent.Destroy();

        Assert.False(routine.IsRunning);
        _game.Frames(3);
        // The counter rises only after a resume, so 0 means the routine never got past its first
        // yield.
        Assert.Equal(0, steps);

        IEnumerator<object?> Forever()
        {
            while (true)
            {
                yield return null;
                steps++;
            }
        }
    }

    [Fact]
    public void Tweens_aiming_at_or_owned_by_a_destroyed_object_stop_without_completing()
    {
        var completions = 0;
        var values = new List<float>();
        // One tween aims at the child's transform and the other is owned by its probe, which
        // covers both ways of being tied to an object.
        var scale = Tween.Scale(_child.Transform, Vector3.Zero, 1f).OnComplete(() => completions++);
        var value = Tween.Value(_childProbe, 0f, 1f, 1f, values.Add).OnComplete(() => completions++);
        _game.Frames(2);
        var scaleWhenDestroyed = _child.Transform.LocalScale;
        // Forgets the steps made while the child was alive; a later entry would come from a tween
        // that outlived it.
        values.Clear();

        _parent.Destroy();
        _game.Frames(90);

        Assert.False(scale.IsActive);
        Assert.False(value.IsActive);
        Assert.Equal(0, completions);
        Assert.Empty(values);
        Assert.Equal(scaleWhenDestroyed, _child.Transform.LocalScale);
        // Stopped tweens are also removed from the list, not merely skipped.
        Assert.Equal(0, _game.Host.Tweens.Count);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_during_an_update_does_not_step_in_that_frame()
    {
        var values = new List<float>();
        Tween.Value(_childProbe, 0f, 1f, 1f, values.Add);
        var killer = _game.Host.CreateObject("killer").AddComponent<Probe>();
        _game.Frame();
        values.Clear();
        // The child dies in the component updates, and no value follows in the same frame, so
        // tweens must step after those updates and check their owner again.
        killer.OnEachUpdate = _child.Destroy;

        _game.Frame();

        Assert.Empty(values);
    }

    [Fact]
    public void A_tween_made_for_an_object_already_destroyed_never_runs()
    {
        _child.Destroy();

        // A duration of 0 would bring the scale to zero in its first step, so an unchanged scale
        // shows that no step was made.
        var tween = Tween.Scale(_child.Transform, Vector3.Zero, 0f);
        _game.Frame();

        Assert.False(tween.IsActive);
        Assert.Equal(Vector3.One, _child.Transform.LocalScale);
    }
}
