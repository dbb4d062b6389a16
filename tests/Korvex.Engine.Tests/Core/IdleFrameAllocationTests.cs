/*
 * Measures the bytes allocated by 120 frames of a scene in which components update and routines
 * wait but nothing else happens. All setup, including the routines and the captured condition, is
 * done before the first reading, so that only the work of the frames counts.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Core;

/// <summary>A frame in which nothing changes makes no garbage.</summary>
public sealed class IdleFrameAllocationTests
{
    private sealed class Idle : Component
    {
        public int Updates { get; private set; }

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void An_idle_frame_with_updating_components_and_waiting_routines_allocates_nothing()
    {
        var game = new HeadlessGame();
        var parent = game.Host.CreateObject("parent");
        var idle = game.Host.CreateObject("child", parent).AddComponent<Idle>();
        var never = false;
        idle.StartRoutine(Waits(Wait.Seconds(1000f)));
        idle.StartRoutine(Waits(Wait.Until(() => never)));
        idle.StartRoutine(Ticks());
        // Lets one-time costs of the first frames, such as starting the component, fall before the
        // measurement.
        game.Frames(10);

        // Counts only this thread, so tests running in parallel do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // One update in each of the 10 + 120 frames, which proves that the measured frames did
        // real work.
        Assert.Equal(130, idle.Updates);
        Assert.Equal(3, game.Host.Routines.Count);

        static IEnumerator<object?> Waits(Wait wait)
        {
            yield return wait;
        }

        static IEnumerator<object?> Ticks()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
