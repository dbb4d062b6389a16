using Korvex.Hosted;

namespace Korvex.Game.Tests.Social;

/// <summary>An address book that counts its reads and hands back a fixed list or fails.</summary>
internal sealed class CountingContacts(IReadOnlyList<Contact>? contacts, string? failure = null) : IContactsReader
{
    public int Reads { get; private set; }

    public Task<IReadOnlyList<Contact>> LoadAsync(CancellationToken cancellation = default)
    {
        Reads++;
        return failure is null
            ? Task.FromResult(contacts ?? [])
            : Task.FromException<IReadOnlyList<Contact>>(new ContactsLoadException(failure));
    }
}
