namespace Korvex.Hosted;

/// <summary>Makes the desktop open the game's custom-scheme links with this program.</summary>
public interface IUrlSchemeRegistrar
{
    /// <summary>Registers the scheme for the current user; the reason it failed, or null when it worked.</summary>
    Task<string?> RegisterAsync();
}
