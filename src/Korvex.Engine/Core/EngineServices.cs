using Korvex.Engine.Audio;
using Korvex.Engine.Host;
using Korvex.Engine.Rendering;
using Korvex.Engine.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Engine.Core;

/// <summary>The devices and stores an engine runs with; the defaults run headless.</summary>
public sealed record EngineServices
{
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    public IAudioDevice Audio { get; init; } = new SilentAudioDevice();
    public IHostFacts Facts { get; init; } = new HeadlessHostFacts();
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;
    public ITextMeasurer TextMeasurer { get; init; } = new FixedWidthTextMeasurer();
    public Screen Screen { get; init; } = new();
}
