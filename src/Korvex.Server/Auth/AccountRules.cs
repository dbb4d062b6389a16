using System.Globalization;
using System.Text;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Auth;

/// <summary>Checks what a client sends about an account; each check returns the value to keep or refuses.</summary>
public sealed class AccountRules(AuthOptions options)
{
    private const int MaxEmailLength = 254;
    private const int MaxLocalPartLength = 64;
    private const int MaxLabelLength = 63;
    private const string LocalPartForbidden = "\"(),:;<>[\\]@";

    /// <summary>The e-mail address as given, trimmed, and the key two spellings of it share.</summary>
    public static (string Email, string Key) Email(string? email)
    {
        var trimmed = email?.Trim() ?? "";
        if (trimmed.Length == 0) throw AuthRefusal.Input(AuthErrorCode.MissingEmail, "An email address must be provided");
        if (!IsEmail(trimmed)) throw AuthRefusal.Input(AuthErrorCode.InvalidEmail, "The email address is badly formatted");
        return (trimmed, KeyOf(trimmed));
    }

    /// <summary>Addresses compare without regard to case or Unicode composition.</summary>
    public static string KeyOf(string email) => email.Normalize(NormalizationForm.FormC).ToUpperInvariant();

    /// <summary>A password for a new account: long enough, and kept exactly as typed.</summary>
    public string NewPassword(string? password)
    {
        var given = Password(password);
        if (given.Length < options.MinPasswordLength)
            throw AuthRefusal.Input(AuthErrorCode.WeakPassword, $"The password must be at least {options.MinPasswordLength} characters long");
        if (given.Length > options.MaxPasswordLength)
            throw AuthRefusal.Input(AuthErrorCode.WeakPassword, $"The password must be at most {options.MaxPasswordLength} characters long");
        return given;
    }

    public static string Password(string? password) =>
        string.IsNullOrEmpty(password) ? throw AuthRefusal.Input(AuthErrorCode.MissingPassword, "A password must be provided") : password;

    public int MaxDisplayNameLength => options.MaxDisplayNameLength;

    /// <summary>A display name: 1 to the limit of characters, none of them control or format characters.</summary>
    public string DisplayName(string name)
    {
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (rune == Rune.ReplacementChar || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
                throw AuthRefusal.Input(AuthErrorCode.InvalidDisplayName, "The display name contains a character that cannot be shown");
        }
        if (length == 0 || length > options.MaxDisplayNameLength)
            throw AuthRefusal.Input(AuthErrorCode.InvalidDisplayName, $"The display name must be 1 to {options.MaxDisplayNameLength} characters long");
        return name;
    }

    /// <summary>A photo address: http or https, within the length limit; the empty text removes the photo.</summary>
    public string? PhotoUrl(string url)
    {
        if (url.Length == 0) return null;
        if (url.Length > options.MaxPhotoUrlLength
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0 || url.Any(char.IsControl))
            throw AuthRefusal.Input(AuthErrorCode.InvalidPhotoUrl, $"The photo address must be an http or https address of at most {options.MaxPhotoUrlLength} characters");
        return url;
    }

    private static bool IsEmail(string email)
    {
        var at = email.IndexOf('@');
        if (email.Length > MaxEmailLength || at <= 0 || at != email.LastIndexOf('@') || at > MaxLocalPartLength) return false;
        var local = email[..at];
        var labels = email[(at + 1)..].Split('.');
        return !local.StartsWith('.') && !local.EndsWith('.') && !local.Contains("..")
            && local.All(c => !char.IsWhiteSpace(c) && !char.IsControl(c) && !LocalPartForbidden.Contains(c))
            && labels.Length >= 2
            && labels.All(l => l.Length is > 0 and <= MaxLabelLength && !l.StartsWith('-') && !l.EndsWith('-')
                && l.All(c => char.IsLetterOrDigit(c) || c == '-'));
    }
}
