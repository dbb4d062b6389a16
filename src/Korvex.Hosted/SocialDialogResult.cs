namespace Korvex.Hosted;

/// <summary>
/// How a request or share dialog ended. Only <see cref="Succeeded"/> is a success: an id given back, no error,
/// not cancelled. A closed dialog, a time-out or an empty id is a cancel.
/// </summary>
public sealed record SocialDialogResult(bool Cancelled, string Error, string Id, IReadOnlyList<string> Recipients, string RawResult)
{
    public bool Succeeded => !Cancelled && Error.Length == 0 && Id.Length > 0;

    public static SocialDialogResult Cancel(string raw = "") => new(true, "", "", [], raw);

    public static SocialDialogResult Failed(string error) => new(false, error, "", [], "");
}
