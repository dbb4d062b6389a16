namespace Korvex.Hosted;

/// <summary>The player's address book.</summary>
public interface IContactsReader
{
    /// <summary>Reads every contact, off the caller's thread.</summary>
    /// <exception cref="ContactsLoadException">The address book is missing, too large or unreadable.</exception>
    Task<IReadOnlyList<Contact>> LoadAsync(CancellationToken cancellation = default);
}
