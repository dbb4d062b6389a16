namespace Korvex.Server.Auth;

/// <summary>
/// Bounds how many password hashes and photo re-encodings run at once, so a flood of them waits for
/// its turn instead of taking the cores the room service needs.
/// </summary>
public sealed class CpuGate(AuthOptions options) : IDisposable
{
    private readonly SemaphoreSlim _slots = new(options.EffectiveCpuConcurrency, options.EffectiveCpuConcurrency);

    public async Task<T> Run<T>(Func<T> work, CancellationToken cancel)
    {
        await _slots.WaitAsync(cancel);
        try
        {
            return work();
        }
        finally
        {
            _slots.Release();
        }
    }

    public void Dispose() => _slots.Dispose();
}
