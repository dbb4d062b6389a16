using Korvex.Engine.Routines;

namespace Korvex.Engine.Core;

/// <summary>
/// A piece of behaviour on a scene object. Lifecycle: created → enabled → started before its first
/// frame → updated every frame → disabled → destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;
    public EngineHost Host => SceneObject.Host;
    public string Name => SceneObject.Name;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    /// <summary>False from the moment the component or its object is destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Whether the component wants to run; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneObject?.Host.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && SceneObject.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>The application is about to quit (window closed, quit control, log-out signal).</summary>
    protected internal virtual void OnQuitting() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs the routine at once up to its first wait; it belongs to this component.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Host.Routines.Stop(routine);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Host.Routines.StopAll(this);
}
