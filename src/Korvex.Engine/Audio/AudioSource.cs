using Korvex.Engine.Core;

namespace Korvex.Engine.Audio;

/// <summary>
/// Plays sound from an object: one-shot effects that overlap freely, and one looping clip (music)
/// on the source's own channel. Volume 0..1 and mute apply to both.
/// </summary>
public sealed class AudioSource : Component
{
    private static int s_nextChannel;

    private float _volume = 1f;
    private bool _mute;

    /// <summary>The device channel this source's loop plays on; unique per source.</summary>
    public int Channel { get; } = Interlocked.Increment(ref s_nextChannel);

    /// <summary>The clip <see cref="Play"/> loops.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> looping when the object starts (background music).</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the loop is playing (it is silent while muted, but still running).</summary>
    public bool IsPlaying { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            UpdateLoopVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            UpdateLoopVolume();
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>
    /// Plays the clip once at the source's volume times <paramref name="volumeScale"/>, on top of
    /// anything already playing. No clip, a muted source or one that is not active plays nothing.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || _mute || !IsActiveAndEnabled)
        {
            return;
        }
        Host.Audio.PlayOneShot(clip, _volume * Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>Starts (or restarts) <see cref="Clip"/> looping. Without a clip nothing plays.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        Host.Audio.PlayLoop(Channel, Clip, EffectiveVolume);
        IsPlaying = true;
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        Host.Audio.StopLoop(Channel);
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private void UpdateLoopVolume()
    {
        if (IsPlaying)
        {
            Host.Audio.SetLoopVolume(Channel, EffectiveVolume);
        }
    }
}
