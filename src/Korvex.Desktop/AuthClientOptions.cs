namespace Korvex.Desktop;

/// <summary>Where the accounts service is: by default the room server's own origin.</summary>
internal sealed class AuthClientOptions
{
    /// <summary>The accounts server's origin; empty for the room server's.</summary>
    public string ServerUrl { get; set; } = "";

    /// <summary>The origin the accounts calls go to.</summary>
    /// <exception cref="ArgumentException">Neither this setting nor the room server's address is an absolute http(s) address.</exception>
    public Uri Origin(string roomServerUrl)
    {
        var url = ServerUrl.Length > 0 ? ServerUrl : roomServerUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The accounts server address '{url}' is not an http or https address.");
        }
        return new Uri(address.GetLeftPart(UriPartial.Authority));
    }
}
