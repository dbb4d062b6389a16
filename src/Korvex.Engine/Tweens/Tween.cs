using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>
/// An animation of one value towards an end value over scaled time. Made by the static factories
/// (<c>Tween.Scale(transform, Vector3.One, 0.6f).SetEase(Ease.OutElastic).SetDelay(0.1f).OnComplete(...)</c>),
/// it starts at once, reads its start value when its delay has passed, and lands exactly on its end value
/// in the first frame whose time reaches delay + duration. Eases with <see cref="Ease.OutQuad"/> unless told.
/// It keeps running while its object is inactive and stops, without completing, when that object is destroyed.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private double _createdAt;
    private double _cycleStart;
    private int _cyclesDone;
    private bool _started;

    private protected Tween(EngineHost host, SceneObject? target, Component? owner, float duration)
    {
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        }
        Runner = host.Tweens;
        Target = target;
        Owner = owner;
        Duration = duration;
    }

    /// <summary>A tween aiming at a widget-style component; it stops with that component.</summary>
    private protected Tween(object component, string parameter, float duration)
        : this(ComponentOf(component, parameter), duration)
    {
    }

    private Tween(Component owner, float duration)
        : this(owner.Host, owner.SceneObject, owner, duration)
    {
    }

    /// <summary>The object animated (or that owns a value tween); null for a value tween owned by the host.</summary>
    public SceneObject? Target { get; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times it plays; -1 repeats without end.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Waiting for its delay or running; false once completed or killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Ran to its end (every loop) and called its completion.</summary>
    public bool IsComplete { get; private set; }

    internal TweenRunner Runner { get; }
    private Component? Owner { get; }

    internal bool TargetIsLive => (Target is null || Target.IsAlive) && (Owner is null || Owner.IsLive());

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Seconds of scaled time, counted from its creation, before it starts (once, not before every loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsPositiveInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        }
        Delay = seconds;
        return this;
    }

    /// <summary>Plays it this many times, each from the same start value; -1 repeats without end.</summary>
    public Tween SetLoops(int loops)
    {
        if (loops is 0 or < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops is a positive count or -1 for ever.");
        }
        Loops = loops;
        return this;
    }

    /// <summary>Adds a callback run once, in the frame it reaches its end after its last loop.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Reads the value the animation starts from.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value at eased progress t (0 start, 1 end, beyond 1 overshoot).</summary>
    private protected abstract void Apply(float t);

    internal void Enlist(double now)
    {
        _createdAt = now;
        if (!TargetIsLive)
        {
            Stop();
        }
    }

    internal void Stop() => IsActive = false;

    internal void Advance(Time time)
    {
        if (!_started)
        {
            var startAt = _createdAt + Delay;
            if (!time.HasReached(startAt))
            {
                return;
            }
            _started = true;
            _cycleStart = startAt;
            Begin();
        }
        var now = time.TotalTime;
        if (!time.HasReached(_cycleStart + Duration))
        {
            Apply(Easing.Evaluate(Ease, (float)((now - _cycleStart) / Duration)));
            return;
        }
        Apply(1f);
        if (IsActive && NextCycle(now))
        {
            return;
        }
        if (IsActive)
        {
            IsActive = false;
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }

    // Moves on to the next loop; false when the last one has ended. A long frame may pass several loops.
    private bool NextCycle(double now)
    {
        var passed = Duration > 0f ? Math.Max(1, (int)Math.Min(int.MaxValue, (now - _cycleStart) / Duration)) : 1;
        if (Loops >= 0 && Loops - _cyclesDone <= passed)
        {
            _cyclesDone = Loops;
            return false;
        }
        _cyclesDone = Loops < 0 ? 0 : _cyclesDone + passed;
        _cycleStart = Duration > 0f ? _cycleStart + passed * (double)Duration : now;
        return true;
    }

    /// <summary>Animates the local scale.</summary>
    public static Tween Scale(Transform transform, Vector3 scale, float duration) =>
        Run(new TransformTween(transform, TransformChannel.Scale, scale, Axes.All, duration));

    /// <summary>Animates the local position.</summary>
    public static Tween LocalPosition(Transform transform, Vector3 position, float duration) =>
        Run(new TransformTween(transform, TransformChannel.LocalPosition, position, Axes.All, duration));

    /// <summary>Animates the horizontal local position only.</summary>
    public static Tween LocalPositionX(Transform transform, float x, float duration) =>
        Run(new TransformTween(transform, TransformChannel.LocalPosition, new Vector3(x, 0f, 0f), Axes.X, duration));

    /// <summary>Animates the vertical local position only.</summary>
    public static Tween LocalPositionY(Transform transform, float y, float duration) =>
        Run(new TransformTween(transform, TransformChannel.LocalPosition, new Vector3(0f, y, 0f), Axes.Y, duration));

    /// <summary>Animates the Euler angles (degrees) to these, component by component, without wrapping.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerAngles, float duration) =>
        Run(new TransformTween(transform, TransformChannel.Rotation, eulerAngles, Axes.All, duration));

    /// <summary>Turns by these Euler angles (degrees) from wherever the rotation is when it starts.</summary>
    public static Tween RotateBy(Transform transform, Vector3 eulerAngles, float duration) =>
        Run(new TransformTween(transform, TransformChannel.Rotation, eulerAngles, Axes.All, duration, relative: true));

    /// <summary>Animates a widget's anchored position.</summary>
    public static Tween AnchoredPosition(IAnchored rect, Vector2 position, float duration) =>
        Run(new AnchoredTween(rect, position, Axes.All, duration));

    public static Tween AnchoredX(IAnchored rect, float x, float duration) =>
        Run(new AnchoredTween(rect, new Vector2(x, 0f), Axes.X, duration));

    public static Tween AnchoredY(IAnchored rect, float y, float duration) =>
        Run(new AnchoredTween(rect, new Vector2(0f, y), Axes.Y, duration));

    /// <summary>Animates the colour, all four channels, from the current colour.</summary>
    public static Tween Color(IColored target, Mathematics.Color color, float duration) =>
        Run(new ColorTween(target, color, alphaOnly: false, duration));

    /// <summary>Fades the alpha from the current colour's; the other channels are left as they are.</summary>
    public static Tween Alpha(IColored target, float alpha, float duration) =>
        Run(new ColorTween(target, new Mathematics.Color(0f, 0f, 0f, alpha), alphaOnly: true, duration));

    /// <summary>Runs a number from one value to another, handing each frame's value to the callback; stops with its owner.</summary>
    public static Tween Value(Component owner, float from, float to, float duration, Action<float> onUpdate) =>
        Run(new ValueTween(owner.Host, owner, from, to, duration, onUpdate));

    /// <summary>A value tween that belongs to no object; it runs until it ends or is killed.</summary>
    public static Tween Value(EngineHost host, float from, float to, float duration, Action<float> onUpdate) =>
        Run(new ValueTween(host, null, from, to, duration, onUpdate));

    /// <summary>
    /// Shakes the scale around its start by up to <paramref name="punch"/>, dying away over the duration and
    /// ending on the start scale. Vibrato is the number of shakes; elasticity (0..1, capped) how far it
    /// swings back past the start. Linear unless told.
    /// </summary>
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Run(new PunchScaleTween(transform, punch, duration, vibrato, elasticity)).SetEase(Ease.Linear);

    /// <summary>Stops a tween where it is, without completing it. Null or ended: nothing happens.</summary>
    public static void Kill(Tween? tween) => tween?.Runner.Kill(tween);

    /// <summary>Stops every tween aiming at or owned by the object, without completing them.</summary>
    public static void KillAll(SceneObject target) => target.Host.Tweens.KillFor(target);

    /// <summary>The component behind a widget-style target; its object is what the tween aims at.</summary>
    private protected static Component ComponentOf(object target, string parameter) =>
        target as Component ?? throw new ArgumentException("A tween target must be a component on a scene object.", parameter);

    private static Tween Run(Tween tween)
    {
        tween.Runner.Add(tween);
        return tween;
    }
}
