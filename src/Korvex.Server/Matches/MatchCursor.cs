using System.Buffers.Text;
using System.Globalization;
using System.Text;

namespace Korvex.Server.Matches;

/// <summary>Where a page of a history ends, handed to the client as opaque text: the last match's end time and id.</summary>
public readonly record struct MatchCursor(long EndedAtMs, string MatchId)
{
    private const int MaxLength = 256;

    public string Encode() =>
        Base64Url.EncodeToString(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{EndedAtMs}:{MatchId}")));

    /// <returns>False for text no page handed out.</returns>
    public static bool TryParse(string text, out MatchCursor cursor)
    {
        cursor = default;
        if (text.Length is 0 or > MaxLength) return false;
        var bytes = new byte[Base64Url.GetMaxDecodedLength(text.Length)];
        if (Base64Url.DecodeFromChars(text, bytes, out _, out var written) != System.Buffers.OperationStatus.Done) return false;
        string plain;
        try
        {
            plain = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, 0, written);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        var colon = plain.IndexOf(':');
        if (colon < 1 || colon == plain.Length - 1
            || !long.TryParse(plain.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var endedAt))
            return false;
        cursor = new MatchCursor(endedAt, plain[(colon + 1)..]);
        return true;
    }
}
