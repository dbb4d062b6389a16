namespace Korvex.Social;

/// <summary>What a contact row of the friends panel holds: the contact's name, first phone number and identifier.</summary>
public sealed class ContactItem
{
    public string Name { get; set; } = "";
    public string Number { get; set; } = "";
    public string Index { get; set; } = "";
}
