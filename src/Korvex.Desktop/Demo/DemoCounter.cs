using Korvex.Engine.Core;
using Korvex.Engine.Routines;

namespace Korvex.Desktop.Demo;

/// <summary>A routine that rewrites its box's label with the seconds since the scene started.</summary>
internal sealed class DemoCounter : Component
{
    protected internal override void OnStarted() => StartRoutine(Count());

    private IEnumerator<object?> Count()
    {
        var box = GetComponent<DemoBox>()!;
        for (var seconds = 0; ; seconds++)
        {
            box.Label = $"Seconds: {seconds}";
            yield return Wait.Seconds(1);
        }
    }
}
