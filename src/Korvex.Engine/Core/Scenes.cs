namespace Korvex.Engine.Core;

/// <summary>Scenes by name; a load takes effect at the end of the frame in which it is asked for.</summary>
public sealed class Scenes
{
    private readonly Dictionary<string, ISceneBuilder> _builders = [];
    private readonly EngineHost _host;
    private string? _requested;

    internal Scenes(EngineHost host) => _host = host;

    /// <summary>The scene loaded now.</summary>
    public Scene Active { get; internal set; } = new("");

    /// <summary>Raised after a scene's objects are built (they start in the next frame).</summary>
    public event Action<Scene>? Loaded;

    /// <summary>True between a load request and the end of the frame that carries it out.</summary>
    public bool IsLoading => _requested is not null;

    public void Register(ISceneBuilder builder) => _builders[builder.SceneName] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }
        _requested = name;
    }

    /// <summary>Loads at once; for start-up and tests that build a scene before the first frame.</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_requested is not { } name)
        {
            return;
        }
        _requested = null;
        foreach (var root in Active.Roots.ToArray())
        {
            _host.Destroy(root);
        }
        _host.FlushDestroyed();
        Active = new Scene(name);
        _host.Lifecycle.BeginBatch();
        try
        {
            _builders[name].Build(_host);
        }
        finally
        {
            _host.Lifecycle.EndBatch();
        }
        Loaded?.Invoke(Active);
    }
}
