using System.Text;
using Korvex.Hosted;
using Korvex.Platform.Contacts;
using Korvex.Testing;

namespace Korvex.Platform.Tests.Contacts;

public sealed class VCardTests
{
    // A 4.0 card, a 3.0 card with a folded name, a bare type and two numbers, a card without a number, a
    // grouped property with a quoted parameter that holds a colon, and escapes in the name.
    private const string Fixture =
        "BEGIN:VCARD\r\nVERSION:4.0\r\nUID:urn:uuid:4fbe8971\r\nFN:Zoë Ångström\r\nTEL;VALUE=uri;TYPE=\"cell,voice\":tel:+46-70-123-4567;ext=1\r\nEND:VCARD\r\n" +
        "BEGIN:VCARD\r\nVERSION:3.0\r\nFN:Bartholomew Q\r\n uincy-Longname\r\nTEL;CELL:+1 555 0100\r\nTEL:+1 555 0199\r\nEND:VCARD\r\n" +
        "BEGIN:VCARD\nVERSION:3.0\nFN:No Number\nEND:VCARD\n" +
        "BEGIN:VCARD\r\nVERSION:4.0\r\nitem1.TEL;X-LABEL=\"a:b\":+44 20 7946 0000\r\nFN:Smith\\, John\\nJr\r\nEND:VCARD\r\n";

    [Fact]
    public void Cards_of_both_versions_are_read_with_folded_lines_escapes_and_names_beyond_ascii()
    {
        var contacts = VCardParser.Parse(Fixture);

        Assert.Equal(
        [
            new Contact("urn:uuid:4fbe8971", "Zoë Ångström", ["+46-70-123-4567"]),
            new Contact("card 2", "Bartholomew Quincy-Longname", ["+1 555 0100", "+1 555 0199"]),
            new Contact("card 3", "No Number", []),
            new Contact("card 4", "Smith, John Jr", ["+44 20 7946 0000"]),
        ], contacts, ContactComparer.Instance);
    }

    [Theory]
    [InlineData("", "no cards")]
    [InlineData("BEGIN:VCARD\r\nFN:Open\r\n", "the last card has no end")]
    [InlineData("FN:Loose\r\n", "line 1 is outside a card")]
    [InlineData("BEGIN:VCARD\r\nFN:A\r\nTEL +1 555 0100\r\nEND:VCARD\r\n", "line 3 has no value")]
    [InlineData("BEGIN:VCARD\r\nBEGIN:VCARD\r\nEND:VCARD\r\n", "line 2 begins a card inside another")]
    public void A_file_that_is_no_sequence_of_cards_fails_naming_a_line_and_never_its_contents(string text, string reason)
    {
        var failure = Assert.Throws<ContactsLoadException>(() => VCardParser.Parse(text));

        Assert.Equal(reason, failure.Message);
        Assert.DoesNotContain("555", failure.Message);
    }

    [Fact]
    public async Task A_file_is_read_whole_and_a_missing_large_or_non_utf8_file_fails()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("contacts.vcf");
        // Written with a byte order mark, as some address books export.
        await File.WriteAllTextAsync(path, Fixture, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var contacts = await new VCardContactsReader(path).LoadAsync();
        Assert.Equal(4, contacts.Count);

        async Task<string> Failure(VCardContactsReader reader) => (await Assert.ThrowsAsync<ContactsLoadException>(() => reader.LoadAsync())).Message;
        Assert.Equal("there is no contacts file", await Failure(new VCardContactsReader(dir.Combine("absent.vcf"))));
        Assert.Equal("the contacts file is larger than 100 bytes", await Failure(new VCardContactsReader(path, maxBytes: 100)));
        await File.WriteAllBytesAsync(path, [.. Encoding.ASCII.GetBytes("BEGIN:VCARD\r\nFN:"), 0xC3, 0x28, .. Encoding.ASCII.GetBytes("\r\nEND:VCARD\r\n")]);
        Assert.Equal("the contacts file is not UTF-8 text", await Failure(new VCardContactsReader(path)));
    }

    private sealed class ContactComparer : IEqualityComparer<Contact>
    {
        public static readonly ContactComparer Instance = new();

        public bool Equals(Contact? x, Contact? y) =>
            x is not null && y is not null && x.Id == y.Id && x.Name == y.Name && x.Numbers.SequenceEqual(y.Numbers);

        public int GetHashCode(Contact obj) => obj.Id.GetHashCode();
    }
}
