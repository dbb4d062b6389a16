namespace Korvex.Platform.Auth;

/// <summary>Where the refresh token of one profile on one server is kept between runs.</summary>
public interface IRefreshTokenKeeper
{
    /// <summary>The kept token, or null.</summary>
    Task<string?> Read();

    Task Write(string refreshToken);

    Task Delete();
}
