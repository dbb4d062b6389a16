namespace Korvex.Protocol.Auth;

/// <summary>
/// The numeric code of an accounts error. The first ones are the codes the game turns into its own
/// messages; the game shows any other code as a general failure.
/// </summary>
public enum AuthErrorCode
{
    EmailAlreadyInUse = 8,
    InvalidEmail = 11,
    WrongPassword = 12,
    TooManyRequests = 13,
    UserNotFound = 14,
    WeakPassword = 23,
    MissingEmail = 37,
    MissingPassword = 38,

    /// <summary>The body is not the JSON the call takes, or is too large.</summary>
    MalformedRequest = 100,
    /// <summary>The access or refresh token is missing, expired, forged, used or revoked.</summary>
    InvalidToken = 101,
    InvalidDisplayName = 102,
    InvalidPhotoUrl = 103,
    /// <summary>The picture is not a PNG or JPEG within the size limits.</summary>
    InvalidPhoto = 104,
}
