namespace Korvex.Hosted;

/// <summary>How a picture request ended: with the reply's body, or with an error text and no body.</summary>
public sealed record PictureDownload(byte[]? Body, string? Error)
{
    public static PictureDownload Failed(string error) => new(null, error);
}
