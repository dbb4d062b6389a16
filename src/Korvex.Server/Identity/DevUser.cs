namespace Korvex.Server.Identity;

/// <summary>A test user of the development provider; the same person under all three issuers.</summary>
/// <param name="Colour">The RGB colour of their generated picture.</param>
public sealed record DevUser(string Id, string FirstName, string LastName, string Email, bool EmailVerified, string[] Friends, uint Colour)
{
    public string Name => $"{FirstName} {LastName}".Trim();

    /// <summary>The users to choose from. Their names try what a client must draw as plain text: two words, none, markup.</summary>
    public static readonly IReadOnlyList<DevUser> All =
    [
        new("100000000000001", "Mira", "Stone", "mira.stone@example.org", true, ["100000000000002", "100000000000003", "100000000000005"], 0x3B82F6),
        new("100000000000002", "Tomas", "Reed", "tomas.reed@example.org", true, ["100000000000001"], 0x10B981),
        new("100000000000003", "Anna Maria", "Holt", "anna.holt@example.org", false, ["100000000000001"], 0xF59E0B),
        new("100000000000004", "", "Nameless", "nameless@example.org", true, [], 0x6B7280),
        new("100000000000005", "<b>Zed</b> & \"Co\"", "O'Hara", "zed@example.org", false, ["100000000000001"], 0xEF4444),
    ];

    public static DevUser? Find(string? id) => All.FirstOrDefault(u => u.Id == id);
}
