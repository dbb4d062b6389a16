using System.Text;
using Korvex.Hosted;

namespace Korvex.Platform.Contacts;

/// <summary>The address book as a vCard file on disk, read off the caller's thread and refused beyond a size.</summary>
public sealed class VCardContactsReader(string path, long maxBytes = VCardContactsReader.DefaultMaxBytes) : IContactsReader
{
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>The file's default name in the user's data directory.</summary>
    public const string DefaultFileName = "contacts.vcf";

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public Task<IReadOnlyList<Contact>> LoadAsync(CancellationToken cancellation = default) =>
        Task.Run(() => (IReadOnlyList<Contact>)VCardParser.Parse(Read(cancellation)), cancellation);

    private string Read(CancellationToken cancellation)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 16 * 1024, FileOptions.SequentialScan);
            if (file.Length > maxBytes)
            {
                throw new ContactsLoadException($"the contacts file is larger than {maxBytes} bytes");
            }
            // Read to one byte past the cap, in case the file grew since its length was asked.
            var buffer = new byte[maxBytes + 1];
            var filled = 0;
            int read;
            while (filled < buffer.Length && (read = file.Read(buffer, filled, buffer.Length - filled)) > 0)
            {
                cancellation.ThrowIfCancellationRequested();
                filled += read;
            }
            if (filled > maxBytes)
            {
                throw new ContactsLoadException($"the contacts file is larger than {maxBytes} bytes");
            }
            var text = s_strictUtf8.GetString(buffer, 0, filled);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContactsLoadException("there is no contacts file", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContactsLoadException("the contacts file cannot be read: " + e.GetType().Name, e);
        }
        catch (DecoderFallbackException e)
        {
            throw new ContactsLoadException("the contacts file is not UTF-8 text", e);
        }
    }
}
