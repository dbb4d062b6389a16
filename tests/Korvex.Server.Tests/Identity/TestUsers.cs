namespace Korvex.Server.Tests.Identity;

/// <summary>The ids of the development provider's test users, by the first names the tests know them by.</summary>
public static class TestUsers
{
    /// <summary>Verified e-mail; friends with Tomas, Anna and Zed.</summary>
    public const string Mira = "100000000000001";
    public const string Tomas = "100000000000002";
    /// <summary>First name of two words, e-mail not verified.</summary>
    public const string Anna = "100000000000003";
    /// <summary>No first name.</summary>
    public const string Nameless = "100000000000004";
    /// <summary>Markup in the name, e-mail not verified.</summary>
    public const string Zed = "100000000000005";
}
