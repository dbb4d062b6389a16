/*
 * Checks in which frame each kind of wait resumes and where routines stand among updates and
 * tweens. The constructor runs two frames of 0.1 s, so tests begin at frame 2 and the first frame
 * they run is frame 3. The bodies are local iterators that note the frame number after their wait,
 * and the assertions compare that with the expected frame.
 */
using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.Tests.Core;
using Korvex.Engine.Tweens;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Routines;

/// <summary>When each kind of wait lets a routine go on, on a clock of 0.1 s frames.</summary>
public sealed class RoutineWaitTests
{
    private readonly HeadlessGame _game = new(frameSeconds: 0.1f);
    private readonly Probe _owner;

    public RoutineWaitTests()
    {
        _owner = _game.Host.CreateObject("owner").AddComponent<Probe>();
        _game.Frames(2);
    }

    private long Frame => _game.Host.Time.FrameCount;

    // Every routine here is started between frame 2 and frame 3, at scaled time 0.2.
    public static TheoryData<string, float, long> Waits => new()
    {
        { "one frame", 1f, 3 },
        { "0 seconds", 1f, 3 },
        { "0.3 seconds", 1f, 5 },
        { "0.3 seconds", 0.5f, 8 },
        { "0.7 seconds", 1f, 9 },
        { "end of frame", 1f, 3 },
        { "until frame 5", 1f, 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_in_the_frame_stated(string wait, float timeScale, long expectedFrame)
    {
        // Set after the constructor's two frames, so the scale affects only the time that is
        // waited.
        _game.Host.Time.TimeScale = timeScale;
        long resumedIn = -1;
        _owner.StartRoutine(Body());

        // Runs to frame 14, well past the latest expected frame, 9. A routine that never resumes
        // leaves -1 and fails the comparison.
        _game.Frames(12);

        Assert.Equal(expectedFrame, resumedIn);

        IEnumerator<object?> Body()
        {
            yield return wait switch
            {
                "one frame" => null,
                "0 seconds" => Wait.Seconds(0f),
                "0.3 seconds" => Wait.Seconds(0.3f),
                "0.7 seconds" => Wait.Seconds(0.7f),
                "end of frame" => Wait.EndOfFrame,
                "until frame 5" => Wait.Until(() => Frame >= 5),
                _ => throw new ArgumentOutOfRangeException(nameof(wait)),
            };
            resumedIn = Frame;
        }
    }

    [Fact]
    public void An_until_condition_is_checked_once_per_frame_and_not_after_it_held()
    {
        var checks = new List<long>();
        _owner.StartRoutine(Body());

        _game.Frames(5);

        // Frame 2 is missing, so starting the routine does not test the condition. Frames 6 and 7
        // also run but add nothing, because the wait was over in frame 5.
        Assert.Equal([3L, 4L, 5L], checks);

        IEnumerator<object?> Body()
        {
            yield return Wait.Until(() =>
            {
                checks.Add(Frame);
                return Frame >= 5;
            });
        }
    }

    [Fact]
    public void A_frame_runs_updates_then_routines_then_tweens_then_end_of_frame_routines()
    {
        var order = new List<string>();
        // Keeps out calls to the update and tween callbacks made while the test is still setting
        // up. The two routines need no such guard, since they step only after a wait.
        var recording = false;
        _owner.OnEachUpdate = () =>
        {
            if (recording)
            {
                order.Add("update");
            }
        };
        // Ten seconds outlast the test by far, so the tween is still running in the measured
        // frame.
        Tween.Value(_owner, 0f, 1f, 10f, _ =>
        {
            if (recording)
            {
                order.Add("tween");
            }
        });
        _owner.StartRoutine(Stepper(() => order.Add("routine"), null));
        // Both routines start before the same frame, so their different places in the list come
        // only from the kind of wait.
        _owner.StartRoutine(Stepper(() => order.Add("end of frame"), Wait.EndOfFrame));

        recording = true;
        _game.Frame();

        Assert.Equal(["update", "routine", "tween", "end of frame"], order);

        static IEnumerator<object?> Stepper(Action step, Wait? wait)
        {
            yield return wait;
            step();
        }
    }

    [Fact]
    public void An_end_of_frame_wait_started_during_an_update_resumes_in_that_frame_after_its_tweens()
    {
        long tweenedIn = -1;
        (long Frame, long Tweened) resumed = (-1, -1);
        Tween.Value(_owner, 0f, 1f, 10f, _ => tweenedIn = Frame);
        _owner.OnEachUpdate = () =>
        {
            // Frames 3 to 5 run, so the routine is started once, in the middle of frame 4.
            if (Frame == 4)
            {
                _owner.StartRoutine(Body());
            }
        };

        _game.Frames(3);

        // The second 4 shows that the tween had already been called in frame 4 when the routine
        // went on. Had it resumed before the tweens, the value would be 3.
        Assert.Equal((4L, 4L), resumed);

        IEnumerator<object?> Body()
        {
            yield return Wait.EndOfFrame;
            resumed = (Frame, tweenedIn);
        }
    }
}
