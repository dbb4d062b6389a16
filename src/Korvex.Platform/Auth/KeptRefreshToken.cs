using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Auth;

/// <summary>
/// The desktop's secret store where it works, and the private file where it does not (no store, or a
/// locked one, on purpose: the game never waits for the user to unlock it). Only one of them holds the token.
/// </summary>
public sealed class KeptRefreshToken(IRefreshTokenKeeper store, IRefreshTokenKeeper file, ILogger log) : IRefreshTokenKeeper
{
    public async Task<string?> Read() =>
        await Try(store.Read, "read") is { Length: > 0 } kept ? kept : await file.Read();

    public async Task Write(string refreshToken)
    {
        if (await Try(async () => { await store.Write(refreshToken); return ""; }, "write") is null)
        {
            await file.Write(refreshToken);
            return;
        }
        await file.Delete();
    }

    public async Task Delete()
    {
        await Try(async () => { await store.Delete(); return ""; }, "delete");
        await file.Delete();
    }

    // Any failure of the store means the file is used; why is logged, never the token.
    private async Task<string?> Try(Func<Task<string?>> call, string what)
    {
        try
        {
            return await call();
        }
        catch (Exception e)
        {
            log.LogInformation("The secret store could not {What} the sign-in, so the private file serves: {Reason}", what, e.Message);
            return null;
        }
    }
}
