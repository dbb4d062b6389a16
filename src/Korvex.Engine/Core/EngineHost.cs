using Korvex.Engine.Audio;
using Korvex.Engine.Host;
using Korvex.Engine.Input;
using Korvex.Engine.Physics;
using Korvex.Engine.Rendering;
using Korvex.Engine.Routines;
using Korvex.Engine.Storage;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;
using Microsoft.Extensions.Logging;
using System.Numerics;

namespace Korvex.Engine.Core;

/// <summary>
/// One running game: its objects, scenes and subsystems, and the frame loop. Everything here runs on the
/// main thread; other threads hand work in through <see cref="MainThread"/>.
/// </summary>
public sealed class EngineHost
{
    private readonly List<SceneObject> _kept = [];
    private readonly List<SceneObject> _destroyed = [];
    private readonly SceneDrawer _drawer = new();

    public EngineHost(EngineServices? services = null)
    {
        services ??= new EngineServices();
        Settings = services.Settings;
        Audio = services.Audio;
        Facts = services.Facts;
        LoggerFactory = services.Logging;
        Log = services.Logging.CreateLogger("Korvex");
        TextMeasurer = services.TextMeasurer;
        Screen = services.Screen;
        Lifecycle = new Lifecycle();
        Scenes = new Scenes(this);
        Routines = new RoutineScheduler(Time);
        Tweens = new TweenRunner(Time);
        Ui = new UiSystem(this);
        Frames = new FrameSchedule(this);
    }

    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Scenes Scenes { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; } = new();
    public UiSystem Ui { get; }
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>When the next frame is needed; asked by the window loop.</summary>
    public FrameSchedule Frames { get; }
    public ISettingsStore Settings { get; }
    public IAudioDevice Audio { get; }
    public IHostFacts Facts { get; }
    public ILoggerFactory LoggerFactory { get; }

    /// <summary>The developer log.</summary>
    public ILogger Log { get; }

    public ITextMeasurer TextMeasurer { get; }
    public Screen Screen { get; }

    /// <summary>Raised once when the application is about to quit, after components heard it.</summary>
    public event Action? Quitting;

    internal Lifecycle Lifecycle { get; }
    internal List<Camera> Cameras { get; } = [];
    internal IReadOnlyList<SceneObject> KeptRoots => _kept;

    /// <summary>The first enabled camera, or null.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    /// <summary>Creates an empty object at the top of the active scene, or under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null)
        {
            AttachRoot(obj);
        }
        else
        {
            obj.SetParent(parent);
        }
        return obj;
    }

    /// <summary>Builds a copy of a template at a position; its components are created once it is complete.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, SceneObject? parent = null)
    {
        Lifecycle.BeginBatch();
        try
        {
            var obj = CreateObject(template.Name, parent);
            template.BuildInto(obj);
            obj.Transform.Position = position;
            return obj;
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    /// <summary>Keeps a top-level object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        if (root.KeptAcrossLoads)
        {
            return;
        }
        Scenes.Active.Roots.Remove(root);
        _kept.Add(root);
        root.KeptAcrossLoads = true;
    }

    /// <summary>The first active component of type T: kept objects first, then the scene, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _kept)
        {
            if (FindIn<T>(root) is { } found)
            {
                return found;
            }
        }
        foreach (var root in Scenes.Active.Roots)
        {
            if (FindIn<T>(root) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every active component of type T, kept objects first, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var all = new List<T>();
        foreach (var root in _kept.Concat(Scenes.Active.Roots))
        {
            all.AddRange(root.GetComponentsInChildren<T>());
        }
        return all;
    }

    /// <summary>The first live object with this name, searched like <see cref="FindFirst{T}"/>.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _kept.Concat(Scenes.Active.Roots))
        {
            if (FindNamed(root, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindNamed(SceneObject node, string name)
    {
        if (!node.IsAlive)
        {
            return null;
        }
        if (node.Name == name)
        {
            return node;
        }
        foreach (var child in node.Children)
        {
            if (FindNamed(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject node) where T : class
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }
        if (node.GetComponent<T>() is { } own)
        {
            return own;
        }
        foreach (var child in node.Children)
        {
            if (FindIn<T>(child) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Marks the object and its children gone now; their hooks run and they leave at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            return;
        }
        MarkDestroyed(obj);
        _destroyed.Add(obj);
    }

    private void MarkDestroyed(SceneObject obj)
    {
        obj.IsAlive = false;
        foreach (var c in obj.Components)
        {
            c.IsAlive = false;
            Routines.StopAll(c);
        }
        Tweens.KillFor(obj);
        foreach (var child in obj.Children)
        {
            MarkDestroyed(child);
        }
    }

    internal void FlushDestroyed()
    {
        while (_destroyed.Count > 0)
        {
            var batch = _destroyed.ToArray();
            _destroyed.Clear();
            foreach (var obj in batch)
            {
                Teardown(obj);
                if (obj.Parent is { } parent)
                {
                    parent.RemoveChild(obj);
                }
                else
                {
                    DetachRoot(obj);
                }
            }
        }
    }

    private void Teardown(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray())
        {
            Teardown(child);
        }
        foreach (var c in obj.Components.ToArray())
        {
            Lifecycle.Teardown(c);
        }
    }

    internal void AttachRoot(SceneObject obj) => Scenes.Active.Roots.Add(obj);

    internal void DetachRoot(SceneObject obj)
    {
        if (!Scenes.Active.Roots.Remove(obj))
        {
            _kept.Remove(obj);
        }
    }

    /// <summary>
    /// One frame: starts → queued notifications → widgets take input → updates → routines → physics →
    /// tweens → end-of-frame routines → destruction and scene loads. Drawing is separate (<see cref="Draw"/>).
    /// The caller fills <see cref="Input"/> before and calls <see cref="InputState.BeginFrame"/> after.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        Frames.BeginFrame();
        Lifecycle.StartPending();
        MainThread.Drain();
        Ui.ProcessInput(Input);
        Lifecycle.UpdateAll();
        Routines.Tick();
        Physics.Step();
        Tweens.Tick();
        Routines.TickEndOfFrame();
        Audio.Update();
        FlushDestroyed();
        Scenes.ApplyPendingLoad();
    }

    /// <summary>Draws the current state; changes nothing.</summary>
    public void Draw(IDrawContext context) => _drawer.Draw(this, context);

    /// <summary>Tells every running component, then listeners, that the application quits; saves settings.</summary>
    public void Quit()
    {
        Lifecycle.NotifyQuitting();
        Quitting?.Invoke();
        Settings.Save();
    }
}
