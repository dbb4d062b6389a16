namespace Korvex.Engine.Core;

/// <summary>Drives the component lifecycle: creation (deferred while a scene or template is built), enable, start, update, disable.</summary>
internal sealed class Lifecycle
{
    private readonly List<Component> _pendingCreate = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _running = [];
    private readonly List<Component> _buffer = [];
    private int _batchDepth;

    public bool HasPendingStart => _pendingStart.Count > 0;

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0)
        {
            return;
        }
        // Components created while building see every field the builder wired before their first hook.
        // A copy, not the shared buffer: this runs inside start and update passes (an object built from a hook)
        // and inside itself (a hook that builds another).
        while (_pendingCreate.Count > 0)
        {
            var batch = _pendingCreate.ToArray();
            _pendingCreate.Clear();
            foreach (var c in batch)
            {
                TryCreate(c);
            }
        }
    }

    public void Attach(Component component)
    {
        if (_batchDepth > 0)
        {
            _pendingCreate.Add(component);
        }
        else
        {
            TryCreate(component);
        }
    }

    private void TryCreate(Component c)
    {
        if (!c.IsAlive || c.Created || !c.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        c.Created = true;
        c.OnCreated();
        RefreshEnabled(c);
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.Created)
        {
            return;
        }
        if (c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            _running.Add(c);
            if (!c.Started)
            {
                _pendingStart.Add(c);
            }
            c.OnEnabled();
        }
        else if (!c.IsActiveAndEnabled && c.EnabledCalled)
        {
            Disable(c);
        }
    }

    public void RefreshActive(SceneObject node)
    {
        if (_batchDepth > 0)
        {
            return;
        }
        foreach (var c in node.Components.ToArray())
        {
            if (!c.Created)
            {
                TryCreate(c);
            }
            else
            {
                RefreshEnabled(c);
            }
        }
        foreach (var child in node.Children.ToArray())
        {
            RefreshActive(child);
        }
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        _running.Remove(c);
        c.OnDisabled();
    }

    /// <summary>Runs the start hook of every component that has not started yet.</summary>
    public void StartPending()
    {
        while (_pendingStart.Count > 0)
        {
            _buffer.Clear();
            _buffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _buffer)
            {
                if (!c.Started && c.IsActiveAndEnabled)
                {
                    c.Started = true;
                    c.OnStarted();
                }
            }
        }
        _buffer.Clear();
    }

    public void UpdateAll()
    {
        _buffer.Clear();
        _buffer.AddRange(_running);
        foreach (var c in _buffer)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.OnUpdate();
            }
        }
        _buffer.Clear();
    }

    /// <summary>Final teardown of a component whose object was destroyed.</summary>
    public void Teardown(Component c)
    {
        if (c.EnabledCalled)
        {
            Disable(c);
        }
        _pendingStart.Remove(c);
        _pendingCreate.Remove(c);
        if (c.Created)
        {
            c.OnDestroyed();
        }
    }

    public void NotifyQuitting()
    {
        foreach (var c in _running.ToArray())
        {
            c.OnQuitting();
        }
    }
}
