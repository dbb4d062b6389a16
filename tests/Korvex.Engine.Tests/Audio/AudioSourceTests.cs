/*
 * Checks what an AudioSource sends to its audio device, using a device that records one-shots in a
 * list and running loops by channel. A headless game supplies the frames, because starting with
 * the object and stopping on its destruction happen inside a frame. Direct calls such as
 * PlayOneShot, Volume, Mute and Stop reach the device without one.
 */
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip s_click = new("click", [1, 2, 3], 44100);
    private static readonly AudioClip s_music = new("music", [4, 5, 6], 44100);

    private readonly RecordingAudioDevice _device = new();
    private readonly HeadlessGame _game;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _game = new HeadlessGame(new EngineServices { Audio = _device });
        _source = _game.Host.CreateObject("Sound").AddComponent<AudioSource>();
        // Brings the source into the running scene before a test uses it.
        _game.Frame();
    }

    /// <summary>Plays its clip twice in the same update, as two chips placed in one frame would.</summary>
    private sealed class DoublePlayer : Component
    {
        public AudioSource? Source { get; set; }
        public AudioClip? Clip { get; set; }

        protected internal override void OnUpdate()
        {
            Source!.PlayOneShot(Clip);
            Source.PlayOneShot(Clip);
            // Disabling itself limits the component to one update, so the three frames run by the
            // test still give exactly two plays.
            Enabled = false;
        }
    }

    [Fact]
    public void Two_one_shots_of_one_clip_in_one_frame_are_both_played()
    {
        _source.Volume = 0.6f;
        var player = _game.Host.CreateObject("Player").AddComponent<DoublePlayer>();
        player.Source = _source;
        player.Clip = s_click;

        _game.Frames(3);

        Assert.Equal(2, _device.OneShots.Count);
        Assert.All(_device.OneShots, p => Assert.Same(s_click, p.Clip));
        Assert.All(_device.OneShots, p => Assert.Equal(0.6f, p.Volume));
        // The equal frame numbers show that the plays were neither merged nor spread over later
        // frames.
        Assert.Equal(_device.OneShots[0].Frame, _device.OneShots[1].Frame);
    }

    /// <summary>
    /// The product is kept within 0 to 1: 0.5 * 0.5 gives 0.25, 2 * 3 gives 1, and -1 or NaN gives
    /// 0. A null expectation means the device gets no play at all, which is the muted case; a
    /// volume of 0 is still a play.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f)]
    [InlineData(0.5f, false, 0.5f, 0.25f)]
    [InlineData(2f, false, 3f, 1f)]
    [InlineData(-1f, false, 1f, 0f)]
    [InlineData(float.NaN, false, 1f, 0f)]
    [InlineData(1f, true, 1f, null)]
    public void A_one_shot_plays_at_the_source_volume_times_its_scale(float volume, bool mute, float scale, float? heard)
    {
        _source.Volume = volume;
        _source.Mute = mute;

        _source.PlayOneShot(s_click, scale);

        // With nothing recorded the pattern does not match and the result is null. SingleOrDefault
        // also fails the test if more than one play was recorded.
        Assert.Equal(heard, _device.OneShots.SingleOrDefault() is { Clip: not null } p ? p.Volume : null);
    }

    [Fact]
    public void Without_a_clip_or_on_an_inactive_object_nothing_plays()
    {
        _source.PlayOneShot(null);
        _source.Clip = null;
        _source.Play();
        // The clip given next is a real one, so here only the inactive object can keep it from
        // playing.
        _source.SceneObject.SetActive(false);
        _source.PlayOneShot(s_click);

        Assert.Empty(_device.OneShots);
        Assert.Empty(_device.Loops);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void The_loop_follows_volume_and_mute_and_stops_with_its_object()
    {
        _source.Clip = s_music;
        _source.Volume = 0.8f;
        _source.Play();
        Assert.Equal((s_music, 0.8f), _device.Loops[_source.Channel]);

        _source.Volume = 0.3f;
        Assert.Equal(0.3f, _device.Loops[_source.Channel].Volume);
        // Mute keeps the loop on its channel at volume 0 and leaves Volume alone, so unmuting
        // returns to 0.3 without starting the music again.
        _source.Mute = true;
        Assert.Equal(0f, _device.Loops[_source.Channel].Volume);
        _source.Mute = false;
        Assert.Equal(0.3f, _device.Loops[_source.Channel].Volume);

        _source.SceneObject.Destroy();
        // The loop is gone once the frame that tears the object down has run.
        _game.Frame();

        Assert.Empty(_device.Loops);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Background_music_starts_with_its_object_and_stop_ends_it()
    {
        var music = _game.Host.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = s_music;
        music.PlayOnStart = true;
        // PlayOnStart has no effect until a frame starts the component.
        Assert.Empty(_device.Loops);

        _game.Frame();
        Assert.True(music.IsPlaying);
        Assert.Same(s_music, _device.Loops[music.Channel].Clip);
        // Loops are keyed by channel, so two sources sharing one would replace each other's music.
        Assert.NotEqual(_source.Channel, music.Channel);

        music.Stop();
        Assert.Empty(_device.Loops);
    }
}
