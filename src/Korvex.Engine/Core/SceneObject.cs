namespace Korvex.Engine.Core;

/// <summary>A named object in a scene: transform, components, children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;

    internal SceneObject(EngineHost host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
    }

    public EngineHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>False from the moment the object is destroyed; removal happens at the end of the frame.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Kept when another scene is loaded.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        Host.Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.SceneObject = this;
        _components.Add(component);
        Host.Lifecycle.Attach(component);
        return component;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => GetComponent<T>() ?? Parent?.GetComponentInParent<T>();

    /// <summary>Components of type T on this object and beneath it, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;
    }

    private static void Collect<T>(SceneObject node, List<T> found, bool includeInactive) where T : class
    {
        if (!node.IsAlive || (!includeInactive && !node.ActiveInHierarchy))
        {
            return;
        }
        foreach (var c in node._components)
        {
            if (c.IsAlive && c is T match)
            {
                found.Add(match);
            }
        }
        foreach (var child in node._children)
        {
            Collect(child, found, includeInactive);
        }
    }

    /// <summary>The direct child with this name, or a path "a/b/c" of names.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node._children.FirstOrDefault(c => c.IsAlive && c.Name == part);
            if (node is null)
            {
                return null;
            }
        }
        return node;
    }

    /// <summary>Moves the object under a new parent (null: top of the scene), keeping its local values.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        if (Parent is null)
        {
            Host.DetachRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        if (parent is null)
        {
            Host.AttachRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        Host.Lifecycle.RefreshActive(this);
    }

    /// <summary>Destroys the object and its children: gone at once, removed at the end of the frame.</summary>
    public void Destroy() => Host.Destroy(this);

    internal void RemoveChild(SceneObject child) => _children.Remove(child);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
