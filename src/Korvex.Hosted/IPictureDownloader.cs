namespace Korvex.Hosted;

/// <summary>
/// HTTP GET of a picture on the web. Only http and https, a few redirects, a bounded body and a time
/// limit; the task always completes, whatever happens to the request.
/// </summary>
public interface IPictureDownloader
{
    /// <summary>The body of the reply, or the error text of a request that failed.</summary>
    Task<PictureDownload> Get(string uri);
}
