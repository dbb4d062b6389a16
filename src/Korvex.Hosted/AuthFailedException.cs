namespace Korvex.Hosted;

/// <summary>
/// A failed authentication call. <see cref="ErrorCode"/> is the service's code, or null when the
/// service gave none (no answer, gave up). The message is a failure report that carries the service's
/// own message after the second <see cref="Marker"/>, ended by a full stop, so the text from there up to
/// the first full stop is that message, however the report is wrapped.
/// </summary>
public sealed class AuthFailedException(int? errorCode, string serviceMessage)
    : Exception($"{Marker} {errorCode?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}{Marker} {serviceMessage.TrimEnd('.')}.")
{
    /// <summary>Stands before the code and before the service's message in every report.</summary>
    public const string Marker = "Korvex.AuthFailure:";

    /// <summary>The message of a call that had no answer in time, or none the client could read.</summary>
    public const string GeneralFailure = "Auth Failed!";

    public int? ErrorCode { get; } = errorCode;

    /// <summary>The service's message without a trailing full stop.</summary>
    public string ServiceMessage { get; } = serviceMessage.TrimEnd('.');
}
