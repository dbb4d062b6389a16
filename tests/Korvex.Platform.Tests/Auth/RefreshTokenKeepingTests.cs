using Korvex.Platform.Auth;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korvex.Platform.Tests.Auth;

public sealed class RefreshTokenKeepingTests : IDisposable
{
    private static readonly Uri Server = new("http://127.0.0.1:5480");
    private readonly string _data = Directory.CreateTempSubdirectory("korvex-keep-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SecretStoreFact]
    public async Task The_secret_store_keeps_one_token_per_profile_server_and_kind()
    {
        var profile = "test-" + Guid.NewGuid().ToString("N")[..8];
        using var keeper = new SecretServiceKeeper(profile, Server);
        using var otherProfile = new SecretServiceKeeper(profile + "-other", Server);
        using var otherServer = new SecretServiceKeeper(profile, new Uri("http://127.0.0.1:5481"));
        using var providerToken = new SecretServiceKeeper(profile, Server, "provider-google");
        Assert.Null(await keeper.Read());

        await keeper.Write("first token");
        await keeper.Write("second token");
        await otherServer.Write("another server's token");
        await providerToken.Write("the provider's token");

        Assert.Equal("second token", await keeper.Read());
        Assert.Null(await otherProfile.Read());
        Assert.Equal("another server's token", await otherServer.Read());
        await keeper.Delete();
        await otherServer.Delete();
        Assert.Null(await keeper.Read());
        Assert.Null(await otherServer.Read());
        // The sign-in's search never took the item kept beside it for its own.
        Assert.Equal("the provider's token", await providerToken.Read());
        await providerToken.Delete();
        Assert.Null(await providerToken.Read());
    }

    [Fact]
    public async Task Without_a_usable_secret_store_the_private_file_keeps_the_token()
    {
        var file = new RefreshTokenFile(_data, Server);
        var kept = new KeptRefreshToken(new BrokenStore(), file, NullLogger.Instance);

        await kept.Write("a token");
        Assert.Equal(("a token", "a token"), (await kept.Read(), await file.Read()));
        await kept.Delete();
        Assert.Null(await kept.Read());
    }

    [Fact]
    public async Task With_a_usable_secret_store_no_copy_stays_in_the_file()
    {
        var file = new RefreshTokenFile(_data, Server);
        await file.Write("from a run without the store");
        var store = new MemoryStore();
        var kept = new KeptRefreshToken(store, file, NullLogger.Instance);

        Assert.Equal("from a run without the store", await kept.Read());
        await kept.Write("a token");
        Assert.Equal(("a token", null), (await kept.Read(), await file.Read()));
        await kept.Delete();
        Assert.Null(await store.Read());
    }

    [Fact]
    public async Task With_a_usable_secret_store_a_profile_that_never_had_the_file_keeps_and_forgets_its_token()
    {
        var file = new RefreshTokenFile(Path.Combine(_data, "a new profile"), Server);
        var kept = new KeptRefreshToken(new MemoryStore(), file, NullLogger.Instance);

        await kept.Write("a token");
        Assert.Equal("a token", await kept.Read());
        await kept.Delete();
        Assert.Null(await kept.Read());
    }

    private sealed class BrokenStore : IRefreshTokenKeeper
    {
        public Task<string?> Read() => throw new InvalidOperationException("locked");
        public Task Write(string refreshToken) => throw new InvalidOperationException("locked");
        public Task Delete() => throw new InvalidOperationException("locked");
    }

    private sealed class MemoryStore : IRefreshTokenKeeper
    {
        private string? _token;
        public Task<string?> Read() => Task.FromResult(_token);
        public Task Write(string refreshToken) => Task.FromResult(_token = refreshToken);
        public Task Delete() => Task.FromResult(_token = null);
    }
}
