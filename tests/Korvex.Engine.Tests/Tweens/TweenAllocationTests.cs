/*
 * Starts six tweens of differing kinds, eases and loops on one object and checks that 120 frames
 * of running them allocate no managed memory on this thread.
 */
using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Tweens;

/// <summary>Running tweens costs no garbage per frame, so steady frames stay free of collections.</summary>
public sealed class TweenAllocationTests
{
    [Fact]
    public void Frames_with_running_tweens_allocate_nothing()
    {
        var game = new HeadlessGame();
        var obj = game.Host.CreateObject("target");
        var swatch = obj.AddComponent<Swatch>();
        var sum = 0f;
        Tween.Scale(obj.Transform, Vector3.One * 2f, 100f).SetEase(Ease.OutElastic);
        Tween.LocalPositionY(obj.Transform, 3f, 100f).SetEase(Ease.InOutBack).SetLoops(-1);
        Tween.Color(swatch, Color.Red, 100f);
        Tween.Alpha(swatch, 0f, 100f);
        Tween.PunchScale(obj.Transform, Vector3.One, 100f);
        Tween.Value(swatch, 0f, 1f, 0.5f, v => sum += v).SetLoops(-1);
        // Unmeasured frames first, so that one-time costs such as JIT compilation fall outside the
        // count.
        game.Frames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // All six must still be running, or the zero might come from tweens that had ended; hence
        // the long durations and endless loops.
        Assert.Equal(6, game.Host.Tweens.Count);
    }
}
