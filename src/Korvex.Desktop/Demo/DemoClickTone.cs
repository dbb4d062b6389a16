using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Desktop.Demo;

/// <summary>Answers each click on its button with a click sound made in code.</summary>
internal sealed class DemoClickTone : Component
{
    private AudioClip? _click;

    protected override void OnCreated() => GetComponent<Button>()!.Clicked += Play;

    private void Play()
    {
        _click ??= SoundSynth.ButtonClick();
        Host.Audio.PlayOneShot(_click, 0.8f);
    }
}
