using Korvex.Engine.Core;

namespace Korvex.Engine.Tests.Core;

/// <summary>A component that writes its lifecycle hooks, as "name:hook", into a shared log.</summary>
public sealed class Probe : Component
{
    public List<string> Log { get; set; } = [];

    /// <summary>Wired by builders before the component is created; seen in <see cref="OnCreated"/>.</summary>
    public string? Wiring { get; set; }

    public string? WiringSeenAtCreation { get; private set; }

    public Action? OnEachUpdate { get; set; }

    protected internal override void OnCreated()
    {
        WiringSeenAtCreation = Wiring;
        Write("created");
    }

    protected internal override void OnEnabled() => Write("enabled");
    protected internal override void OnStarted() => Write("started");

    protected internal override void OnUpdate()
    {
        Write("updated");
        OnEachUpdate?.Invoke();
    }

    protected internal override void OnDisabled() => Write("disabled");
    protected internal override void OnDestroyed() => Write("destroyed");

    private void Write(string hook) => Log.Add($"{Name}:{hook}");
}
