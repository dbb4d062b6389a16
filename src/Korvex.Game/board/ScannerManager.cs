using Korvex.Engine.Core;
using Korvex.Engine.Routines;

namespace Korvex.Board;

/// <summary>Switches the four line scanners on one after the other after a move, so each collects its line.</summary>
public sealed class ScannerManager : Component
{
    public const float StepSeconds = 0.02f;

    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static ScannerManager? s_instance;

    public static ScannerManager? Instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    public List<BoardScanner> boardScanners = [];

    private Routine? _sequence;

    /// <summary>True while a scan sequence runs.</summary>
    public bool IsScanning => _sequence is { IsRunning: true };

    protected override void OnCreated()
    {
        if (!Instance.IsLiveIn(Host))
        {
            Instance = this;
        }
    }

    public void Clear()
    {
        foreach (var scanner in boardScanners)
        {
            scanner.ClearLists();
        }
    }

    /// <summary>Abandons a running sequence and starts again from the beginning.</summary>
    public void Scan()
    {
        StopAllRoutines();
        // A scanner left on by the abandoned sequence would not report again what already lies in it.
        SwitchAllOff();
        _sequence = StartRoutine(ScanRoutine());
    }

    private void SwitchAllOff()
    {
        foreach (var scanner in boardScanners)
        {
            scanner.SceneObject.SetActive(false);
        }
    }

    public IEnumerator<object?> ScanRoutine()
    {
        yield return Wait.Seconds(StepSeconds);
        foreach (var scanner in boardScanners)
        {
            scanner.SceneObject.SetActive(true);
            yield return Wait.Seconds(StepSeconds);
            scanner.SceneObject.SetActive(false);
        }
    }
}
