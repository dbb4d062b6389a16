using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>Advances every running tween once per frame, after physics and before end-of-frame routines.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly Time _time;
    private bool _ticking;

    internal TweenRunner(Time time) => _time = time;

    /// <summary>Tweens waiting for their delay or running.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                if (tween.IsActive)
                {
                    count++;
                }
            }
            return count;
        }
    }

    internal void Add(Tween tween)
    {
        tween.Enlist(_time.TotalTime);
        if (tween.IsActive)
        {
            _tweens.Add(tween);
        }
    }

    // Tweens made during the pass (by completions) join it and take their first step this frame.
    internal void Tick()
    {
        if (_tweens.Count == 0)
        {
            return;
        }
        _ticking = true;
        try
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                var tween = _tweens[i];
                if (!tween.IsActive)
                {
                    continue;
                }
                if (!tween.TargetIsLive)
                {
                    tween.Stop();
                    continue;
                }
                try
                {
                    tween.Advance(_time);
                }
                catch
                {
                    // A tween whose callback throws is dropped, so it does not throw again every frame.
                    tween.Stop();
                    throw;
                }
            }
        }
        finally
        {
            _ticking = false;
            Compact();
        }
    }

    internal void Kill(Tween tween)
    {
        if (!tween.IsActive)
        {
            return;
        }
        tween.Stop();
        if (!_ticking)
        {
            Compact();
        }
    }

    /// <summary>Ends every tween that belongs to or aims at the object, without completing it.</summary>
    internal void KillFor(SceneObject target)
    {
        var any = false;
        foreach (var tween in _tweens)
        {
            if (tween.IsActive && tween.Target == target)
            {
                tween.Stop();
                any = true;
            }
        }
        if (any && !_ticking)
        {
            Compact();
        }
    }

    private void Compact() => _tweens.RemoveAll(static tween => !tween.IsActive);
}
