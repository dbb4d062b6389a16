using Korvex.Engine.Core;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;

namespace Korvex.Desktop.Demo;

/// <summary>A routine that rewrites its text with the seconds since the scene started.</summary>
internal sealed class DemoCounter : Component
{
    protected override void OnStarted() => StartRoutine(Count());

    private IEnumerator<object?> Count()
    {
        var text = GetComponent<Text>()!;
        for (var seconds = 0; ; seconds++)
        {
            text.Value = $"Seconds: <b>{seconds}</b>";
            yield return Wait.Seconds(1);
        }
    }
}
